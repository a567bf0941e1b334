using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// The in-race menu over a scene as the race scene holds it: both button panels hidden, the stick shown and
/// free, both pause panels shown, and a player's car whose own steps are switched off, so only the menu moves
/// its overrides. A stand-in "netmain" is registered for the way back.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string Race = "race";

    private MenuRig(Engine engine, ScriptedInput input)
    {
        Engine = engine;
        Input = input;
        Menu = engine.Find("netmwnu")!.GetComponent<netmwnu>()!;
        Car = Menu.player!;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public netmwnu Menu { get; }
    public carcontr Car { get; }

    public string SceneName => Engine.ActiveScene.Name;

    /// <param name="controls">The stored "controls"; null: never written.</param>
    /// <param name="online">The stored "online"; null: never written.</param>
    public static MenuRig Create(int? controls = null, int? online = null)
    {
        var input = new ScriptedInput();
        var engine = TestEngine.Create(input);
        if (controls is int c) engine.Prefs.SetInt(prefkeys.controls, c);
        if (online is int o) engine.Prefs.SetInt(prefkeys.online, o);
        engine.Scenes.Register(scenenames.netmain, scene => scene.Create("menu stand-in"));
        engine.Scenes.Register(Race, scene =>
        {
            var car = scene.Create("car").AddComponent<carcontr>(k => k.Enabled = false);
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var forwback = Child(canvas, "forwback");
            var rightleft = Child(canvas, "rightleft");
            forwback.SetActive(false);
            rightleft.SetActive(false);
            var stick = Child(canvas, "Variable Joystick").AddComponent<Joystick>();
            var pauseOffline = Child(canvas, "pauseOffline");
            var pauseOnline = Child(canvas, "pauseOnline");
            scene.Create("netmwnu").AddComponent<netmwnu>(m =>
            {
                m.player = car;
                m.forwback = forwback;
                m.rightleft = rightleft;
                m.variableJoystick = stick;
                m.pauseOffline = pauseOffline;
                m.pauseOnline = pauseOnline;
            });
        });
        engine.Scenes.LoadNow(Race);
        engine.Step();
        return new MenuRig(engine, input);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    public GameObject Find(string name) => Engine.ActiveScene.Find(name, includeInactive: true)!;

    /// <summary>The steering override after each of the next frames.</summary>
    public List<float> SteerOverFrames(int frames)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            list.Add(Car.steerInputoverride);
        }
        return list;
    }

    public void Dispose() => Engine.Dispose();
}
