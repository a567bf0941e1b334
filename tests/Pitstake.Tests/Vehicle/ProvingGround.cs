using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// One real car from the templates on a long flat strip (or on a slope), driven by scripted keys with
/// real gravity and real wheels.
/// </summary>
public sealed class ProvingGround : IDisposable
{
    /// <summary>Every car of the car list by index, for tables over the cars.</summary>
    public static TheoryData<int> EveryCar()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CarTemplates.All.Count; i++) data.Add(i);
        return data;
    }

    public const float Frame = 0.02f;

    private ProvingGround(Engine engine, ScriptedInput input, GameObject car)
    {
        Engine = engine;
        Input = input;
        Car = car;
        Controller = car.GetComponent<carcontr>()!;
        Body = car.GetComponent<Body>()!;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public GameObject Car { get; }
    public carcontr Controller { get; }
    public Body Body { get; }

    public float SpeedKmh => Body.Velocity.Length() * 3.6f;
    public Vector3 Position => Car.Transform.Position;

    /// <summary>
    /// A car on flat ground, or on a slope of <paramref name="slopeDegrees"/> rising along +z.
    /// The car is dropped a little above the ground and left to settle for a second.
    /// </summary>
    public static ProvingGround Create(int carIndex, float slopeDegrees = 0f, float carYaw = 0f)
    {
        var input = new ScriptedInput();
        var engine = new Engine(new EngineOptions { InputBackend = input, LogToConsole = false });
        GameContent.Install(engine);
        var rotation = MathUtil.Euler(-slopeDegrees, 0f, 0f);
        engine.Scenes.Register("proving ground", scene =>
        {
            var ground = scene.Create("Ground");
            ground.Layer = Layers.Ground;
            ground.Transform.Rotation = rotation;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(6000f, 2f, 6000f);
                c.Center = new Vector3(0f, -1f, 2500f);
            });
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            var label = new GameObject("speed");
            label.Transform.SetParent(ui.Transform);
            label.AddComponent<Text>();
        });
        engine.Scenes.LoadNow("proving ground");
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        var car = engine.Instantiate(CarTemplates.All[carIndex], up * 0.15f, rotation * MathUtil.Euler(0f, carYaw, 0f));
        var controller = car.GetComponent<carcontr>()!;
        controller.offline = true;
        controller.speedometertext = engine.Find("speed")!.GetComponent<Text>();
        var rig = new ProvingGround(engine, input, car);
        rig.Run(1f);
        return rig;
    }

    public void Run(float seconds) => Engine.RunFor(seconds, Frame);

    /// <summary>Runs until the condition holds or the time is up; the seconds it took, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(1, Frame);
            if (done()) return (i + 1) * Frame;
        }
        return null;
    }

    public void Dispose() => Engine.Dispose();
}
