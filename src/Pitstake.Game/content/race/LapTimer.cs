using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.race;

/// <summary>
/// Times laps of a training drive at the track's finish line, to the physics step: a lap runs from one
/// crossing to the next, once the car has gone round; on a skid pad it also averages the sideways pull the car
/// held. Every cone on the road's centre line must be passed on the side other than the one before, and the car
/// must stay on the course, or the lap does not count. The best lap is kept as a race track's best time is. The clock stops when the drive does:
/// the car standing for <see cref="StillSeconds"/> (or stuck in water), or crossing the line backwards.
/// </summary>
public sealed class LapTimer : Component
{
    /// <summary>Slower than this the car counts as standing, m/s.</summary>
    public const float StillSpeed = 1f;

    /// <summary>Standing this long ends the lap under way; the clock shows when the car came to rest.</summary>
    public const float StillSeconds = 3f;

    /// <summary>Share of the lap the car must have gone round before a crossing completes it.</summary>
    public const float LapShare = 0.9f;

    /// <summary>
    /// Farther beside the road than this, m past its shoulder, the car is off the course: a crossing there is
    /// not one, and a lap that went there does not count (a cut across the infield would be shorter).
    /// </summary>
    public const float LineReach = 6f;

    private const float Gravity = 9.81f;

    public TrackData? data;
    public RaceStatus? status;

    public enum LapState { Waiting, Running, Stopped }

    public LapState state { get; private set; } = LapState.Waiting;

    /// <summary>Laps completed in this drive, counted or not.</summary>
    public int laps { get; private set; }

    /// <summary>Seconds of the lap under way, or where the clock stopped.</summary>
    public double lapSeconds => state switch
    {
        LapState.Running => (Engine.Time.FixedStepCount - startStep) * stepSeconds,
        LapState.Stopped => (stoppedStep - startStep) * stepSeconds,
        _ => 0.0,
    };

    public double? lastLap { get; private set; }

    /// <summary>The last lap's average sideways pull in g, on a track that measures it.</summary>
    public double? lastG { get; private set; }

    /// <summary>Whether the last lap passed every cone as it should.</summary>
    public bool lastCounted { get; private set; }

    /// <summary>The best counted lap: from before this drive, or set in it.</summary>
    public double? bestLap { get; private set; }

    /// <summary>True when the last lap was the best yet.</summary>
    public bool lastWasBest { get; private set; }

    /// <summary>The cone the lap under way first passed on the wrong side (1 based), 0 while none.</summary>
    public int missedCone { get; private set; }

    /// <summary>True once the car of the lap under way has left the course (farther than <see cref="LineReach"/> past the road's edge).</summary>
    public bool offCourse { get; private set; }

    private readonly List<(float S, float Offset)> cones = new();
    private CentreLine? line;
    private float lineS, roadReach;
    private double stepSeconds;
    private long startStep, stoppedStep, stillSince = -1;
    private float lastS;
    private bool placed;
    private double travelled;
    private int nextCone, lastSide;
    private double pullSum;
    private long pullSteps;
    private Vector3 lastVelocity;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        bool training = prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) != 1 && prefs.GetInt(prefkeys.train, prefkeys.trainDefault) != 0;
        if (data is null || !training)
        {
            Enabled = false;
            return;
        }
        line = data.Line;
        lineS = line.Nearest(Plan(data.Finish.Position)).S;
        roadReach = data.HalfWidth + data.ShoulderWidth + LineReach;
        foreach (var o in data.Obstacles)
        {
            if (o.Kind != "cone") continue;
            var near = line.Nearest(Plan(o.Position));
            if (MathF.Abs(near.Offset) < 1f) cones.Add((near.S, near.Offset));
        }
        // In lap order from the line.
        cones.Sort((a, b) => Ahead(a.S).CompareTo(Ahead(b.S)));
        float stored = prefs.GetFloat(SettingsKeys.BestTime(data.Name), 0f);
        bestLap = stored > 0f ? stored : null;
    }

    /// <summary>Metres from the line forward to <paramref name="s"/>, 0 to the lap's length.</summary>
    private float Ahead(float s)
    {
        float d = s - lineS;
        if (line!.Closed) d = ((d % line.Length) + line.Length) % line.Length;
        return d;
    }

    /// <summary>Signed metres from <paramref name="from"/> to <paramref name="to"/> along the line, the short way round.</summary>
    private float Along(float from, float to)
    {
        float d = to - from;
        if (line!.Closed)
        {
            float l = line.Length;
            d = ((d % l) + l) % l;
            if (d > l / 2f) d -= l;
        }
        return d;
    }

    protected override void FixedUpdate()
    {
        if (line is null || status?.player is not { } car || !car.GameObject.IsAlive) return;
        stepSeconds = Engine.Time.FixedDeltaTime;
        long step = Engine.Time.FixedStepCount;
        var body = car.GetComponent<Body>();
        var position = car.Transform.Position;
        var near = line.Nearest(Plan(position));
        if (!placed)
        {
            placed = true;
            lastS = near.S;
            lastVelocity = body?.Velocity ?? Vector3.Zero;
            return;
        }
        float moved = Along(lastS, near.S);
        float before = Along(lineS, lastS), after = Along(lineS, near.S);
        bool beside = near.Distance <= roadReach;
        float prevS = lastS;
        lastS = near.S;

        if (state == LapState.Running)
        {
            // Only as far as the car itself went: a cut across the infield makes the nearest point of the
            // line jump ahead, and must not count as the way round.
            float reach = (body?.Velocity.Length() ?? 0f) * (float)stepSeconds * 1.5f + 0.5f;
            travelled += Math.Clamp(moved, -reach, reach);
            if (!beside) offCourse = true;
            Pull(body);
            Cones(prevS, near.S, near.Offset);
            if (Still(body, step)) return;
        }
        lastVelocity = body?.Velocity ?? Vector3.Zero;

        bool forwardCross = beside && before < 0f && after >= 0f && after - before < 30f;
        bool backwardCross = beside && before >= 0f && after < 0f && before - after < 30f;
        if (backwardCross && state == LapState.Running)
        {
            Stop(step);
            return;
        }
        if (!forwardCross) return;
        if (state == LapState.Running && travelled >= LapShare * line.Length) CompleteLap(step);
        else if (state == LapState.Running) return;
        StartLap(step);
    }

    private bool Still(Body? body, long step)
    {
        float speed = body is null || body.IsKinematic ? 0f : body.Velocity.Length();
        if (speed >= StillSpeed)
        {
            stillSince = -1;
            return false;
        }
        if (stillSince < 0) stillSince = step;
        if ((step - stillSince) * stepSeconds < StillSeconds) return false;
        Stop(stillSince);
        return true;
    }

    private void Stop(long at)
    {
        state = LapState.Stopped;
        stoppedStep = Math.Max(at, startStep);
        stillSince = -1;
    }

    private void StartLap(long step)
    {
        state = LapState.Running;
        startStep = step;
        travelled = 0.0;
        nextCone = 0;
        lastSide = 0;
        missedCone = 0;
        offCourse = false;
        pullSum = 0.0;
        pullSteps = 0;
        stillSince = -1;
    }

    private void CompleteLap(long step)
    {
        laps++;
        double seconds = (step - startStep) * stepSeconds;
        lastLap = seconds;
        lastG = data!.Training?.LateralG == true && pullSteps > 0 ? pullSum / pullSteps / Gravity : null;
        lastCounted = missedCone == 0 && nextCone == cones.Count && !offCourse;
        lastWasBest = lastCounted && (bestLap is not { } best || seconds < best);
        if (!lastWasBest) return;
        bestLap = seconds;
        Engine.Prefs.SetFloat(SettingsKeys.BestTime(data.Name), (float)seconds);
    }

    /// <summary>The sideways pull of one step: how fast the velocity turns, times the speed.</summary>
    private void Pull(Body? body)
    {
        if (body is null) return;
        var v = body.Velocity;
        var a = new Vector2(lastVelocity.X, lastVelocity.Z);
        var b = new Vector2(v.X, v.Z);
        float speed = a.Length();
        if (speed > 0.5f && stepSeconds > 0)
            pullSum += MathF.Abs(a.X * b.Y - a.Y * b.X) / (speed * (float)stepSeconds);
        pullSteps++;
    }

    /// <summary>Notes the side of each cone the car goes by, in order; the wrong side, or one skipped, misses it.</summary>
    private void Cones(float fromS, float toS, float offset)
    {
        while (nextCone < cones.Count)
        {
            var (s, coneOffset) = cones[nextCone];
            if (!(Along(s, fromS) < 0f && Along(s, toS) >= 0f))
            {
                // Gone past it without crossing its place (a jump back along the line): missed.
                if (Ahead(toS) > Ahead(s) + 20f && missedCone == 0) missedCone = nextCone + 1;
                if (Ahead(toS) <= Ahead(s) + 20f) return;
                nextCone++;
                continue;
            }
            int side = offset >= coneOffset ? 1 : -1;
            if (lastSide != 0 && side == lastSide && missedCone == 0) missedCone = nextCone + 1;
            lastSide = side;
            nextCone++;
        }
    }

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
}
