using System.Numerics;
using Pitstake.Server.Tracks;

namespace Pitstake.Server.Rooms;

/// <summary>
/// One race as the relay sees it: both cars' streamed poses followed against the track from the level load.
/// The first car whose path reaches the finish line, having passed every checkpoint of the race on the way,
/// decides the race. That car's player wins only if it crossed no sooner than the track allows at the top speed
/// of any car, moved no faster than a car can all the way, and both cars were seen; anything else, or a player
/// gone before the finish, leaves the race without a winner.
/// </summary>
public sealed class RaceWatch
{
    private readonly TrackPlan track;
    private readonly RaceRules rules;
    private readonly TimeSpan loadedAt;
    private readonly Racer[] racers;
    private readonly Vector2[] checkpoints;

    public RaceWatch(TrackPlan track, RaceRules rules, TimeSpan loadedAt, int firstPlayer, int secondPlayer)
    {
        this.track = track;
        this.rules = rules;
        this.loadedAt = loadedAt;
        racers = [new Racer(firstPlayer), new Racer(secondPlayer)];
        checkpoints = new Vector2[Math.Max(rules.Checkpoints, 0)];
        for (int k = 0; k < checkpoints.Length; k++)
            checkpoints[k] = track.RacePoint(track.RaceLength * (k + 1) / (checkpoints.Length + 1));
        MinimumTime = TimeSpan.FromSeconds(track.RaceLength / rules.MaxCarSpeed);
    }

    /// <summary>The soonest after the load a car can reach the line: the race's length at the top speed of any car.</summary>
    public TimeSpan MinimumTime { get; }

    /// <summary>True once the race has a winner or has been called off.</summary>
    public bool Over { get; private set; }

    /// <summary>The winner's player id; 0 while there is none.</summary>
    public int Winner { get; private set; }

    /// <summary>Why the race ended without a winner; null while it has not.</summary>
    public string? Voided { get; private set; }

    /// <summary>
    /// A pose of a car streamed by <paramref name="playerId"/> on <paramref name="viewId"/>. A player's first car
    /// stream names its car; other views of the same player are not followed. Returns true when this pose ended the race.
    /// </summary>
    public bool Observe(int playerId, int viewId, Vector3 position, TimeSpan now)
    {
        if (Over || Find(playerId) is not { } racer) return false;
        if (racer.ViewId == 0) racer.ViewId = viewId;
        else if (racer.ViewId != viewId) return false;
        var at = new Vector2(position.X, position.Z);
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y))
        {
            racer.Fault ??= "a pose that is not a number";
            return false;
        }
        if (racer.Seen is not { } last)
        {
            racer.Seen = at;
            racer.SeenAt = now;
            racer.Budget = rules.MaxCarSpeed * rules.LagAllowanceSeconds;
            if (!NearAStart(at))
                racer.Fault ??= $"its car first seen {Vector2.Distance(track.Starts[0], at):0} m from the start";
            return false;
        }
        float cap = rules.MaxCarSpeed * rules.LagAllowanceSeconds;
        racer.Budget = MathF.Min(cap, racer.Budget + rules.MaxCarSpeed * (float)(now - racer.SeenAt).TotalSeconds);
        float moved = Vector2.Distance(last, at);
        if (moved > racer.Budget) racer.Fault ??= $"its car moved {moved:0} m faster than any car can";
        else racer.Budget -= moved;
        while (racer.Passed < checkpoints.Length && DistanceToSegment(checkpoints[racer.Passed], last, at) <= rules.CheckpointReach) racer.Passed++;
        racer.Seen = at;
        racer.SeenAt = now;
        if (racer.Passed < checkpoints.Length || !MeetsFinish(last, at)) return false;

        Over = true;
        var other = racers[0] == racer ? racers[1] : racers[0];
        Voided = racer.Fault is { } fault ? $"player {racer.PlayerId} reached the line first but {fault}"
            : now - loadedAt < MinimumTime ? $"player {racer.PlayerId} reached the line {(now - loadedAt).TotalSeconds:0.#} s after the load; no car can in under {MinimumTime.TotalSeconds:0.#} s"
            : other.Seen is null ? $"player {other.PlayerId}'s car was never seen"
            : null;
        if (Voided is null) Winner = racer.PlayerId;
        return true;
    }

    /// <summary>A racer left the room or lost its link: a race not yet decided has no winner.</summary>
    public void Left(int playerId)
    {
        if (Over || Find(playerId) is null) return;
        Over = true;
        Voided = $"player {playerId} left before the finish";
    }

    /// <summary>The race is cut short (the master loaded another level): it has no winner.</summary>
    public void CallOff(string why)
    {
        if (Over) return;
        Over = true;
        Voided = why;
    }

    // on its own, so the stream's path builds no closure
    private bool NearAStart(Vector2 at)
    {
        foreach (var start in track.Starts)
            if (Vector2.Distance(start, at) <= rules.StartReach) return true;
        return false;
    }

    private Racer? Find(int playerId) => racers[0].PlayerId == playerId ? racers[0] : racers[1].PlayerId == playerId ? racers[1] : null;

    /// <summary>Whether the path from a to b touches the finish line's band across the road.</summary>
    private bool MeetsFinish(Vector2 a, Vector2 b)
    {
        var forward = track.FinishHeading;
        var right = new Vector2(forward.Y, -forward.X);
        Vector2 Local(Vector2 p) => new(Vector2.Dot(p - track.Finish, right), Vector2.Dot(p - track.Finish, forward));
        var la = Local(a);
        var lb = Local(b);
        float halfX = track.FinishHalfWidth + rules.FinishWidthMargin, halfY = rules.FinishReach;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float start = axis == 0 ? la.X : la.Y, run = (axis == 0 ? lb.X : lb.Y) - start, h = axis == 0 ? halfX : halfY;
            if (MathF.Abs(run) < 1e-6f)
            {
                if (MathF.Abs(start) > h) return false;
                continue;
            }
            float t0 = (-h - start) / run, t1 = (h - start) / run;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private sealed class Racer(int playerId)
    {
        public int PlayerId { get; } = playerId;
        public int ViewId { get; set; }
        public Vector2? Seen { get; set; }
        public TimeSpan SeenAt { get; set; }
        public float Budget { get; set; }
        public int Passed { get; set; }
        public string? Fault { get; set; }
    }
}
