using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Race;

/// <summary>
/// A finish line (a real trigger) with its two panels and a profile store, and a row of bodies gliding into it
/// one after another without gravity: each body's tagged collider sits on a child, as on a car.
/// </summary>
internal sealed class FinishLineRig : IDisposable
{
    public const float Speed = 10f;
    public const float Gap = 4f;

    private FinishLineRig(Engine engine, string[] tags)
    {
        Engine = engine;
        Line = engine.Find("finish")!.GetComponent<endpoint>()!;
        Before = Line.GameObject.GetComponents<EntryProbe>()[0];
        After = Line.GameObject.GetComponents<EntryProbe>()[1];
        Bodies = tags.Select((_, i) => engine.Find($"car {i}")!.GetComponent<Body>()!).ToArray();
    }

    public Engine Engine { get; }
    public endpoint Line { get; }
    /// <summary>Sees each entry before the finish line handles it, and <see cref="After"/> right after.</summary>
    public EntryProbe Before { get; }
    public EntryProbe After { get; }
    public Body[] Bodies { get; }
    public GameObject WinPanel => Line.winpanel!;
    public GameObject LostPanel => Line.lostpanel!;
    public playerdataform Profile => saveload.In(Engine)!.dataform;
    public string ProfileFile => saveload.In(Engine)!.FilePath;

    /// <param name="tags">The tag of each body's collider, in the order they reach the line.</param>
    public static FinishLineRig Create(params string[] tags)
    {
        var engine = TestEngine.Create();
        engine.Physics.Gravity = Vector3.Zero;
        engine.Scenes.Register("finish", scene =>
        {
            saveload.AddTo(scene.Create("saveload"), playerdataform.initialCarCount);
            var win = scene.Create("winpanel");
            var lost = scene.Create("lostpanel");
            win.SetActive(false);
            lost.SetActive(false);
            var line = scene.Create("finish");
            line.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(12f, 4f, 2f);
                c.IsTrigger = true;
            });
            line.AddComponent<EntryProbe>();
            line.AddComponent<endpoint>(e =>
            {
                e.winpanel = win;
                e.lostpanel = lost;
            });
            line.AddComponent<EntryProbe>();
            for (int i = 0; i < tags.Length; i++)
            {
                var car = scene.Create($"car {i}");
                car.Layer = Layers.Car;
                car.Transform.Position = new Vector3(0f, 0f, -3f - Gap * i);
                car.AddComponent<Body>(b => b.Mass = 1000f);
                var collider = new GameObject("collider") { Tag = tags[i], Layer = Layers.Car };
                collider.Transform.SetParent(car.Transform, worldPositionStays: false);
                collider.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 1f));
            }
        });
        engine.Scenes.LoadNow("finish");
        var rig = new FinishLineRig(engine, tags);
        engine.Step();
        foreach (var b in rig.Bodies) b.Velocity = new Vector3(0f, 0f, Speed);
        return rig;
    }

    /// <summary>Runs until every body has passed the line.</summary>
    public void RunPast() => Engine.RunFor((3f + Gap * Bodies.Length + 4f) / Speed);

    public void Dispose() => Engine.Dispose();
}
