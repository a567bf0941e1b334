using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Game.ai;
using Pitstake.Game.profile;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.Tools.Runs;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Race;

/// <summary>
/// An offline race of the real game run headless in frames of 1/60 s, set up as --race does, with the
/// player's car on the autopilot: it notes when each car finished and the longest each stood still after "Go".
/// </summary>
internal sealed class HeadlessRace : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Slower than this a car counts as standing still.</summary>
    public const float StillMetresPerSecond = 0.5f;

    private readonly RaceTracker tracker = new();
    private Body? playerBody, opponentBody;
    private long playerStillSteps, opponentStillSteps;

    private HeadlessRace(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public long PlayerLongestStillSteps { get; private set; }

    /// <summary>The player's car's highest speed after "Go" and before its finish, m/s.</summary>
    public float PlayerTopSpeed { get; private set; }
    public long OpponentLongestStillSteps { get; private set; }
    public RaceTracker Tracker => tracker;
    public double StepSeconds => Engine.Time.FixedDeltaTime;

    public static HeadlessRace Start(int track, int playerCar, int opponentCar, int seed, float topSpeed = PathAutopilot.FullSpeed, bool autopilot = true)
    {
        var engine = TestEngine.Create(seed: seed);
        DesktopApp.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.otherid, opponentCar);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, playerCar);
        // Without the autopilot the player's car stands at the start, out of the way: the computer races alone.
        if (autopilot) engine.Input.DrivingSource = new PathAutopilot(engine) { TopSpeed = topSpeed };
        engine.Scenes.LoadNow(scenenames.track(track));
        return new HeadlessRace(engine);
    }

    /// <summary>Runs until both cars have crossed the finish line, or <paramref name="maxSeconds"/> of game time have passed.</summary>
    public void Run(double maxSeconds) =>
        RunUntil(maxSeconds, () => tracker.PlayerFinishStep >= 0 && tracker.OpponentFinishStep >= 0);

    /// <summary>Runs until <paramref name="done"/> holds after a frame, or <paramref name="maxSeconds"/> of game time have passed.</summary>
    public void RunUntil(double maxSeconds, Func<bool> done, Action? everyFrame = null)
    {
        long frames = (long)(maxSeconds / FrameSeconds);
        for (long f = 0; f < frames; f++)
        {
            long before = Engine.Time.FixedStepCount;
            Engine.Loop.Frame(FrameSeconds);
            tracker.Sample(Engine);
            Watch(Engine.Time.FixedStepCount - before);
            everyFrame?.Invoke();
            if (done()) return;
        }
    }

    /// <summary>Takes the computer's car off the track before "Go", so the player's car races alone.</summary>
    /// <summary>
    /// Takes the computer's car off the road. Its driver marks the car as the computer's only at its first frame,
    /// so the car is found by its enabled driver, not by <see cref="carcontr.AI"/>, which is still false here.
    /// </summary>
    public void RemoveOpponent()
    {
        foreach (var car in Engine.Scenes.Active!.FindObjectsOfType<carcontr>())
            if (car.AI || car.GetComponent<carsteeringai>() is { Enabled: true }) car.GameObject.SetActive(false);
    }

    public Body? PlayerBody
    {
        get
        {
            if (playerBody is null) FindCars();
            return playerBody;
        }
    }

    public Body? OpponentBody
    {
        get
        {
            if (opponentBody is null) FindCars();
            return opponentBody;
        }
    }

    private void Watch(long steps)
    {
        if (tracker.GoStep < 0 || steps == 0) return;
        if (playerBody is null || opponentBody is null) FindCars();
        if (tracker.PlayerFinishStep < 0 && playerBody is not null) PlayerTopSpeed = Math.Max(PlayerTopSpeed, playerBody.Velocity.Length());
        if (tracker.PlayerFinishStep < 0) PlayerLongestStillSteps = Still(playerBody, steps, ref playerStillSteps, PlayerLongestStillSteps);
        if (tracker.OpponentFinishStep < 0) OpponentLongestStillSteps = Still(opponentBody, steps, ref opponentStillSteps, OpponentLongestStillSteps);
    }

    private static long Still(Body? body, long steps, ref long still, long longest)
    {
        bool standing = body is null || body.Velocity.Length() < StillMetresPerSecond;
        still = standing ? still + steps : 0;
        return Math.Max(longest, still);
    }

    private void FindCars()
    {
        foreach (var car in Engine.Scenes.Active!.FindObjectsOfType<carcontr>())
        {
            if (car.AI) opponentBody = car.GetComponent<Body>();
            else if (car.DrivenHere) playerBody = car.GetComponent<Body>();
        }
    }

    public double? PlayerFinishSeconds => Seconds(tracker.PlayerFinishStep);
    public double? OpponentFinishSeconds => Seconds(tracker.OpponentFinishStep);

    private double? Seconds(long step) => step < 0 ? null : (step + 1 - tracker.GoStep) * StepSeconds;

    public Vector3 PlayerPosition => playerBody?.Transform.Position ?? Vector3.Zero;
    public Vector3 OpponentPosition => opponentBody?.Transform.Position ?? Vector3.Zero;

    public void Dispose() => Engine.Dispose();
}
