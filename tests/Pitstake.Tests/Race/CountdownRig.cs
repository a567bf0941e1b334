using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Race;

/// <summary>
/// A race scene's start, reduced to what the countdown touches: a start camera on a dolly, the countdown
/// panel and its label, the controls, a frozen opponent, and the countdown's sound source.
/// </summary>
internal sealed class CountdownRig : IDisposable
{
    public const int StartcamPriority = 20;
    public const string Tick = "tick";
    public const string GoSound = "go";

    private CountdownRig(Engine engine, RecordingAudio audio, ScriptedInput input)
    {
        Engine = engine;
        Audio = audio;
        Input = input;
        var scene = engine.ActiveScene;
        Panel = scene.Find("startpanel")!.GetComponent<startpanel>()!;
        Startcam = Panel.startcam!;
        Dolly = Startcam.Dolly!;
        Label = Panel.info!;
        Controls = Panel.controlepanel!;
        CountdownPanel = Panel.mypanel!;
        Opponent = Panel.AICar?.GetComponent<Body>();
    }

    public Engine Engine { get; }
    public RecordingAudio Audio { get; }
    public ScriptedInput Input { get; }
    public startpanel Panel { get; }
    public VirtualCamera Startcam { get; }
    public TrackedDolly Dolly { get; }
    public Text Label { get; }
    public GameObject Controls { get; }
    public GameObject CountdownPanel { get; }
    public Body? Opponent { get; }

    /// <param name="train">The stored "train", or null for a key never written.</param>
    /// <param name="extra">More of the scene, built after the rig's objects; it may hand a car to the countdown.</param>
    public static CountdownRig Create(string text = "", float alpha = 1f, float dolly = 10f, int? train = 0, bool opponent = true,
        bool controlsShown = true, Action<Scene, startpanel>? extra = null)
    {
        var audio = new RecordingAudio();
        var input = new ScriptedInput();
        var root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineOptions
        {
            DataDir = Path.Combine(root, "data"),
            ConfigDir = Path.Combine(root, "config"),
            InputBackend = input,
            AudioBackend = audio,
            LogToConsole = false,
        });
        if (train is int t) engine.Prefs.SetInt(prefkeys.train, t);
        engine.Scenes.Register("track", scene =>
        {
            var cam = scene.Create("startcam");
            var track = cam.AddComponent<DollyTrack>(d => d.SetWaypoints(Vector3.Zero, new Vector3(0f, 0f, 50f)));
            cam.AddComponent<TrackedDolly>(d =>
            {
                d.Track = track;
                d.PathPosition = dolly;
            });
            var startcam = cam.AddComponent<VirtualCamera>(v => v.Priority = StartcamPriority);

            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = Child(canvas, "countdown");
            var label = Child(panel, "info").AddComponent<Text>(l =>
            {
                l.Value = text;
                l.Color = new Color(0.9f, 0.6f, 0.2f, alpha);
            });
            var controls = Child(canvas, "controls");
            controls.SetActive(controlsShown);

            GameObject? ai = null;
            if (opponent)
            {
                ai = scene.Create("opponent");
                ai.AddComponent<BoxCollider>();
                ai.AddComponent<Body>(b => b.IsKinematic = true);
            }

            var host = scene.Create("startpanel");
            var source = host.AddComponent<AudioSource>();
            var countdown = host.AddComponent<startpanel>(s =>
            {
                s.startcam = startcam;
                s.mypanel = panel;
                s.controlepanel = controls;
                s.info = label;
                s.AICar = ai;
                s.audio = source;
                s.sounds = [Clip(Tick), Clip(GoSound)];
            });
            extra?.Invoke(scene, countdown);
        });
        engine.Scenes.LoadNow("track");
        return new CountdownRig(engine, audio, input);
    }

    private static AudioClip Clip(string name) => new(name, new float[441], 44100);

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    /// <summary>One step of the countdown as seen right after it: the label, and the sounds it played.</summary>
    public sealed record Step(int Index, string Text, Color Color, string[] Sounds, bool Begun);

    /// <summary>
    /// Runs frames and notes every step of the countdown: a step is a frame at which the dolly moved, or at
    /// which the race began. The first step runs in the first frame, where the countdown starts.
    /// </summary>
    public List<Step> RunSteps(int steps, int maxFrames = 10_000)
    {
        var list = new List<Step>();
        float position = Dolly.PathPosition;
        bool begun = false;
        for (int frame = 0; frame < maxFrames && list.Count < steps; frame++)
        {
            int heard = Audio.OneShots.Count;
            Engine.Step();
            bool moved = Dolly.PathPosition != position;
            bool begins = !begun && Startcam.Priority == startpanel.startedPriority;
            position = Dolly.PathPosition;
            if (!moved && !begins) continue;
            begun |= begins;
            list.Add(new Step(list.Count + 1, Label.Value, Label.Color, Audio.OneShots.Skip(heard).ToArray(), begins));
            if (begins) break;
        }
        return list;
    }

    public void Dispose() => Engine.Dispose();
}
