using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Race;

/// <summary>A track scene of the game loaded headless, with the preference keys the menu would have written.</summary>
internal sealed class RaceSceneRig : IDisposable
{
    private RaceSceneRig(Engine engine, ScriptedInput input)
    {
        Engine = engine;
        Input = input;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public Scene Scene => Engine.ActiveScene;
    public RaceStatus Status => Engine.FindObjectOfType<RaceStatus>()!;
    public startpanel Countdown => Engine.FindObjectOfType<startpanel>()!;
    public endpoint? Finish => Engine.FindObjectOfType<endpoint>();
    public carcontr Player => Status.player!;
    public GameObject? Opponent => Status.opponent;
    public List<carcontr> Cars => Scene.FindObjectsOfType<carcontr>();
    public playerdataform Profile => saveload.In(Engine)!.dataform;

    /// <param name="keys">Preference keys stored before the scene loads; the others stay unwritten.</param>
    /// <param name="beforeStart">Runs once the scene's objects exist and before any of them starts.</param>
    public static RaceSceneRig Load(string scene, (string Key, int Value)[]? keys = null, Action<Engine>? beforeStart = null,
        Action<Engine>? register = null, bool mobile = false)
    {
        var input = new ScriptedInput();
        var engine = TestEngine.Create(input, mobile: mobile);
        GameContent.Install(engine);
        register?.Invoke(engine);
        foreach (var (key, value) in keys ?? []) engine.Prefs.SetInt(key, value);
        engine.Scenes.LoadNow(scene);
        beforeStart?.Invoke(engine);
        engine.Step();
        return new RaceSceneRig(engine, input);
    }

    public static (string, int)[] OfflineRace(int otherid = 1, int playerid = 0) =>
        [(prefkeys.online, 0), (prefkeys.train, 0), (prefkeys.otherid, otherid), (prefkeys.playerid, playerid)];

    public VirtualCamera StartCamera => Scene.Find(RaceScene.StartCameraName)!.GetComponent<VirtualCamera>()!;

    /// <summary>Runs frames until "Go", at most <paramref name="limitSeconds"/> of game time.</summary>
    public void RunToGo(float limitSeconds = 30f)
    {
        for (int i = 0; i < limitSeconds * 60 && Status.goTime is null; i++) Engine.Step();
    }

    /// <summary>Puts the car's body in the middle of the finish line, at rest, and runs a few physics steps.</summary>
    public void DropIntoFinish(GameObject car)
    {
        var line = Finish!.Transform;
        var body = car.GetComponent<Body>()!;
        car.Transform.SetPositionAndRotation(line.Position + new Vector3(0f, 1f, 0f), line.Rotation);
        body.Velocity = Vector3.Zero;
        Engine.Step(3);
    }

    public void Dispose() => Engine.Dispose();
}
