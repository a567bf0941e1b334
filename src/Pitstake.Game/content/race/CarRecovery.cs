using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.tracks;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.race;

/// <summary>
/// Puts a car that is stuck back on the road: one that has stood still since "Go", or lain on its side or
/// roof, is set down on the nearest point of the centre line, facing along the road and clear of the other
/// cars and of anything standing on the road. The computer's car is looked after this way; so is the
/// player's, which can also be reset at will with the "Reset car" action.
/// </summary>
/// <remarks>
/// The player's car counts as standing still only while the throttle (or reverse) is held.
/// A frozen car (held at the line, at the end of the computer's path, in the water) is never touched: it
/// stands still on purpose. Neither is the player's car once it has finished, where stopping is the point.
/// </remarks>
public sealed class CarRecovery : Component
{
    public const float StillMs = 2f;
    public const float StillSeconds = 4f;
    public const float OverSeconds = 1.5f;
    /// <summary>The car's up against the world's: below this (about 70 degrees over) it lies on its side or roof.</summary>
    public const float OverUp = 0.35f;
    /// <summary>Metres between the centres of the car set down and the other car.</summary>
    public const float ClearOfCar = 10f;
    /// <summary>Metres of height above the road's surface at which a car is set down, as on the grid.</summary>
    public const float Lift = 0.5f;
    private const float StepBack = 6f;
    /// <summary>Metres of road ahead of a car set down that must be clear, and the lane's half width kept clear.</summary>
    public const float ClearAhead = 12f, LaneHalfWidth = 1.4f;
    private const float FootprintHalfLength = 2.4f, LaneHeight = 0.4f;
    private const int Tries = 40;

    public startpanel? countdown;
    public netmwnu? menu;
    public RaceStatus? status;
    public CentreLine? line;
    public VirtualCamera[] cameras = [];

    private Watch playerWatch;
    private Watch opponentWatch;

    /// <summary>How many times each car has been put back, for the HUD and tests.</summary>
    public int playerResets { get; private set; }
    public int opponentResets { get; private set; }

    private struct Watch
    {
        public float Still;
        public float Over;
    }

    private GameObject? PlayerCar => menu?.player?.GameObject;
    private GameObject? ComputerCar => countdown?.AICar;
    private bool Begun => countdown is null || countdown.racebegun;

    protected override void Update()
    {
        if (PlayerCar is { } car && Engine.Input.GetActionDown(InputAction.ResetCar) && Movable(car)) reset(car);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        bool playerDone = status is { playerFinishStep: >= 0 };
        if (menu?.player is { } player && !playerDone && Check(player.GameObject, ref playerWatch, dt, player.gasInput != 0f)) reset(player.GameObject);
        if (ComputerCar is { } computer && Check(computer, ref opponentWatch, dt, driving: true)) reset(computer);
    }

    /// <summary>
    /// True when the car has been stuck long enough to be put back. Standing still counts only while the
    /// car is being <paramref name="driving"/>: a player who stops on purpose, with no throttle, is not stuck.
    /// </summary>
    private bool Check(GameObject car, ref Watch watch, float dt, bool driving)
    {
        if (!Movable(car))
        {
            watch = default;
            return false;
        }
        var body = car.GetComponent<Body>()!;
        watch.Still = driving && body.Velocity.Length() < StillMs ? watch.Still + dt : 0f;
        watch.Over = car.Transform.Up.Y < OverUp ? watch.Over + dt : 0f;
        // Whole steps of the float clock fall a hair short of their sum: 200 steps of 0.02 must make 4 s.
        const float slack = 1e-4f;
        return watch.Still >= StillSeconds - slack || watch.Over >= OverSeconds - slack;
    }

    private bool Movable(GameObject car) =>
        Begun && car.IsAlive && car.GetComponent<Body>() is { IsKinematic: false };

    /// <summary>
    /// Sets <paramref name="car"/> down on the centre line nearest to it, facing along the road; a place near
    /// the other car or on something standing on the road gives way to one further back.
    /// </summary>
    public void reset(GameObject car)
    {
        var road = line ?? throw new InvalidOperationException("CarRecovery: the scene left the centre line unset.");
        var body = car.GetComponent<Body>() ?? throw new InvalidOperationException($"CarRecovery: '{car.Name}' has no car body.");
        var at = car.Transform.Position;
        float s = road.Nearest(new Vector2(at.X, at.Z)).S;
        var frame = Clear(road, s, car);

        float pitch = -MathF.Asin(Math.Clamp(frame.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        car.Transform.SetPositionAndRotation(frame.At(0f, Lift), MathUtil.Euler(pitch, frame.Yaw, 0f));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;

        bool isPlayer = car == PlayerCar;
        if (isPlayer)
        {
            playerWatch = default;
            playerResets++;
            foreach (var camera in cameras) camera.Snap();
        }
        else
        {
            opponentWatch = default;
            opponentResets++;
        }
        car.GetComponent<carsteeringai>()?.recovered();
        Engine.Log.Info($"Recovery: '{car.Name}' put back on the road {frame.S:0} m along the centre line.");
    }

    /// <summary>The first place at or behind <paramref name="s"/> that is clear; the nearest point itself when none is.</summary>
    private RoadFrame Clear(CentreLine road, float s, GameObject car)
    {
        for (int i = 0; i < Tries; i++)
        {
            float at = s - i * StepBack;
            if (!road.Closed && at < 0f) break;
            var frame = road.Evaluate(road.Wrap(at));
            if (IsClear(frame, car)) return frame;
        }
        // Forwards, then, as when the car is stuck at the very start of an open road.
        for (int i = 1; i < Tries; i++)
        {
            float at = s + i * StepBack;
            if (!road.Closed && at > road.Length) break;
            var frame = road.Evaluate(road.Wrap(at));
            if (IsClear(frame, car)) return frame;
        }
        Engine.Log.Warning($"Recovery: no clear place near {s:0} m for '{car.Name}'; it is set down at the nearest point.");
        return road.Evaluate(road.Wrap(s));
    }

    private bool IsClear(RoadFrame frame, GameObject car)
    {
        // Every other car, the one raced against and any left standing on the road.
        var spot = new Vector2(frame.Position.X, frame.Position.Z);
        foreach (var other in Engine.ActiveScene.FindObjectsOfType<carcontr>())
        {
            if (other.GameObject == car) continue;
            var o = other.Transform.Position;
            if (Vector2.Distance(new Vector2(o.X, o.Z), spot) < ClearOfCar) return false;
        }
        // Down onto the car's footprint, corners and middle: anything but the ground there is in the way.
        int mask = TrackLayers.ProbeMask;
        for (int along = -1; along <= 1; along++)
            for (int across = -1; across <= 1; across += 2)
            {
                var top = frame.At(across * 1.1f, 4f) + frame.Forward * (along * FootprintHalfLength);
                if (Engine.Physics.Raycast(top, -frame.Up, 5f, out _, mask)) return false;
            }
        // And along the lane ahead, low over the road: a car set down just short of an obstacle drives into it
        // again before it can steer round, and stays wedged against it for good.
        for (int across = -1; across <= 1; across++)
        {
            var from = frame.At(across * LaneHalfWidth, LaneHeight) - frame.Forward * FootprintHalfLength;
            if (Engine.Physics.LineBlocked(from, from + frame.Forward * (2f * FootprintHalfLength + ClearAhead), mask)) return false;
        }
        return true;
    }
}
