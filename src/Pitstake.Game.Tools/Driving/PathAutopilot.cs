using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.Tools.Runs;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Driving;

/// <summary>
/// Drives the player's car through its input axes along the scene's <see cref="waypoint"/> path: pure
/// pursuit of a point some way ahead on the path, with full analogue steering, easing off and reversing the
/// motor before bends it cannot take at its speed, keeping beside another car it comes up to, and stopping
/// at the path's end. The car stays the player's, tagged and scored as one.
/// </summary>
public sealed class PathAutopilot(Engine engine) : IDrivingInputSource
{
    /// <summary>Sideways grip the speed plan counts on, m/s²: well inside what every car holds on tarmac.</summary>
    public const float LateralGrip = 6f;

    /// <summary>Deceleration the speed plan counts on when slowing for a bend, m/s².</summary>
    public const float Braking = 4f;

    /// <summary>
    /// The fastest the autopilot drives, m/s (about 130 km/h): faster, some cars start to slide on the
    /// slightest steering and run off the widest bends.
    /// </summary>
    public const float FullSpeed = 36f;

    /// <summary><see cref="FullSpeed"/> in whole km/h, the highest top speed the command line may ask for.</summary>
    public const int TopSpeedKmh = 130;

    /// <summary>The fastest this autopilot drives, m/s: at most <see cref="FullSpeed"/>.</summary>
    public float TopSpeed { get; init => field = Math.Clamp(value, 1f, FullSpeed); } = FullSpeed;

    private const float WheelBase = 2.6f;

    /// <summary>Above this speed, m/s, the wheel is steered in pulses of <see cref="PulseLock"/> degrees.</summary>
    private const float PulseSteeringSpeed = 20f;
    private const float PulseLock = 5f;
    private const float PulseDeadBand = 0.5f;

    /// <summary>Nearer the path's last point than this, m, the car stands with the brake on.</summary>
    private const float EndReach = 4f;

    /// <summary>
    /// Deceleration the speed plan counts on when stopping at the path's end, m/s²: gentler than for bends,
    /// since the heaviest cars brake from top speed at barely <see cref="Braking"/> and would roll past.
    /// </summary>
    private const float EndBraking = 3f;

    /// <summary>Speed below the allowed one, m/s, at which the throttle is fully open.</summary>
    private const float ThrottleBand = 3f;

    /// <summary>How far beside the path the car moves to pass or let pass another car, m.</summary>
    public const float PassingGap = 3f;

    /// <summary>Another car nearer than this along the road is one to keep clear of, m.</summary>
    private const float PassingReach = 30f;

    /// <summary>
    /// A car behind counts from this far back, m: moving aside for one that comes up fast leaves its probes a
    /// clear road, where it would otherwise swerve round the player's car at full speed and lose its line.
    /// </summary>
    private const float PassingBehind = 40f;

    /// <summary>A car farther to the side than this is on another part of the track, m.</summary>
    private const float PassingWidth = 10f;

    /// <summary>An obstacle nearer the path than this, m, is one to steer round; farther out it is beside the road.</summary>
    private const float ObstacleWidth = 4f;

    /// <summary>How far ahead along the path an obstacle is steered round, m.</summary>
    private const float ObstacleReach = 45f;

    /// <summary>Half a car's width and a little: an obstacle nearer the path than this and its own half width is in the way, m.</summary>
    private const float CarClearance = 1.3f;

    /// <summary>How far beside an obstacle's centre the car passes it, m.</summary>
    private const float ObstacleGap = 4f;

    private const float StuckSeconds = 2.5f;
    private const float ReverseSeconds = 1.5f;

    private Scene? scene;
    private carcontr? car;
    private Vector3[] path = [];
    private float[] toEnd = [];
    private readonly List<carcontr> others = new();
    private Vector3[] obstacles = [];
    private int progress = -1;
    private long decidedStep = -1;
    private DrivingInput decided;
    private float stuckFor, reversingFor;
    private bool warned, underWay;

    /// <summary>The path point the car is nearest to along the path; −1 before it is found.</summary>
    public int Progress => progress;

    public DrivingInput Read(in DrivingInput devices)
    {
        var time = engine.Time;
        if (!time.InFixedStep) return decided;
        if (time.FixedStepCount == decidedStep) return decided;
        decidedStep = time.FixedStepCount;
        decided = Decide(time.FixedDeltaTime);
        return decided;
    }

    private DrivingInput Decide(float dt)
    {
        if (!Find()) return default;
        var t = car!.Transform;
        var body = car.GetComponent<Platform.Physics.Body>();
        Vector3 position = t.Position;
        Vector3 forward = Flat(Vector3.Transform(Vector3.UnitZ, t.Rotation));
        Vector3 right = Flat(Vector3.Transform(Vector3.UnitX, t.Rotation));
        Vector3 velocity = body?.Velocity ?? Vector3.Zero;
        float speed = Vector3.Dot(velocity, forward);

        Advance(position);
        float lookAhead = Math.Clamp(speed * 0.9f, 8f, 30f);
        Vector3 target = PointAhead(position, lookAhead) + PassingShift(position) + ObstacleShift(position);
        Vector3 to = Flat(target - position);
        float alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        float wheelAngle = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / Math.Max(to.Length(), 1f)) * MathUtil.Rad2Deg;
        // A steady lock held through a fast bend leaves the car running wide of it; pulses of a small lock, the
        // way the computer driver steers, keep it on the line.
        if (MathF.Abs(speed) > PulseSteeringSpeed)
            wheelAngle = MathF.Abs(wheelAngle) < PulseDeadBand ? 0f : MathF.Sign(wheelAngle) * PulseLock;
        // A player's lock narrows with speed: the steering value that gives this wheel angle is against the lock of the moment.
        float lockNow = MathF.Min(car.maxSteeringAngle, carcontr.PlayerLock(velocity.Length()));
        float steer = Math.Clamp(wheelAngle / Math.Max(lockNow, 1f), -1f, 1f);

        // The path's end: the car stops there and stays, rather than running on past it off the track.
        float remaining = RemainingLength(position);
        // A car that cannot brake as hard as the plan counts on rolls past the end: it stops there too, rather than
        // turning back for it.
        bool pastEnd = progress >= path.Length - 2 && Vector3.Dot(Flat(position - path[^1]), Flat(path[^1] - path[^2])) > 0f;
        if (remaining < EndReach || pastEnd) return new DrivingInput(0f, 0f, true);

        // Stuck against something: back away with the wheel turned the other way, then try again.
        if (reversingFor > 0f)
        {
            reversingFor -= dt;
            return new DrivingInput(-1f, -steer, false);
        }
        // Only once under way: a car held at the start is waiting, not stuck.
        if (MathF.Abs(speed) > 3f) underWay = true;
        stuckFor = underWay && MathF.Abs(speed) < 0.5f ? stuckFor + dt : 0f;
        if (stuckFor > StuckSeconds)
        {
            stuckFor = 0f;
            reversingFor = ReverseSeconds;
        }

        float allowed = Math.Min(AllowedSpeed(), MathF.Sqrt(2f * EndBraking * MathF.Max(remaining - EndReach, 0f)));
        // Eased in and out rather than on or off: pulses of full torque unsettle the driven wheels in a bend.
        float throttle = Math.Clamp((allowed - speed) / ThrottleBand, -1f, 1f);
        return new DrivingInput(throttle, steer, false);
    }

    private bool Find()
    {
        var active = engine.Scenes.Active;
        if (active != scene)
        {
            scene = active;
            car = null;
            progress = -1;
            underWay = false;
            var container = active?.FindObjectOfType<waypoint>();
            path = container?.Waypoints?.Where(p => p is not null).Select(p => p.Position).ToArray() ?? [];
            if (path.Length < 2 && !warned && active is not null)
            {
                warned = true;
                engine.Log.Warning($"--autopilot: the scene '{active.Name}' has no waypoint path to follow, so the car is left standing.");
            }
            else if (path.Length >= 2) warned = false;
            obstacles = active?.FindAllWithTag(Game.profile.objecttags.Obstacle).Where(InTheWay).Select(o => o.Transform.Position).ToArray() ?? [];
            toEnd = new float[path.Length];
            for (int i = path.Length - 2; i >= 0; i--) toEnd[i] = toEnd[i + 1] + Vector3.Distance(Flat(path[i]), Flat(path[i + 1]));
        }
        if (path.Length < 2) return false;
        if (car is null || !car.GameObject.IsAlive)
        {
            car = PlayerCar.Find(engine)?.GameObject.GetComponent<carcontr>();
            progress = -1;
            others.Clear();
            if (car is not null && active is not null)
                foreach (var other in active.FindObjectsOfType<carcontr>())
                    if (other != car) others.Add(other);
        }
        return car is not null;
    }

    /// <summary>Moves the progress point along the path as the car passes points; the whole path is searched only at first.</summary>
    private void Advance(Vector3 position)
    {
        // At first only the path's first half is searched: on a closed circuit the finish lies beside the start.
        int from = progress < 0 ? 0 : progress;
        int to = progress < 0 ? Math.Max(0, path.Length / 2) : Math.Min(path.Length - 1, progress + 8);
        int best = from;
        float bestDistance = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float d = Vector3.DistanceSquared(Flat(path[i]), Flat(position));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        progress = best;
    }

    /// <summary>The point on the path <paramref name="distance"/> metres beyond the car's nearest point.</summary>
    private Vector3 PointAhead(Vector3 position, float distance)
    {
        Vector3 from = Flat(position);
        for (int i = progress; i < path.Length - 1; i++)
        {
            Vector3 b = Flat(path[i + 1]);
            if (Vector3.Distance(from, b) >= distance || i + 1 == path.Length - 1)
                return Vector3.Distance(from, b) >= distance ? Lerp(from, b, distance) : b;
        }
        return Flat(path[^1]);
    }

    private static Vector3 Lerp(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-3f ? to : from + d * Math.Min(1f, distance / len);
    }

    /// <summary>
    /// Sideways away from another car close ahead or alongside, so that passing, or being passed by the
    /// computer's car on the same line, leaves room between the two.
    /// </summary>
    private Vector3 PassingShift(Vector3 position)
    {
        if (progress < 0 || path.Length < 2) return Vector3.Zero;
        int i = Math.Min(progress, path.Length - 2);
        Vector3 along = Flat(path[i + 1] - path[i]);
        if (along.LengthSquared() < 1e-6f) return Vector3.Zero;
        along = Vector3.Normalize(along);
        var side = new Vector3(along.Z, 0f, -along.X);
        foreach (var other in others)
        {
            if (!other.GameObject.IsAlive) continue;
            Vector3 d = Flat(other.Transform.Position - position);
            float ahead = Vector3.Dot(d, along), across = Vector3.Dot(d, side);
            if (ahead < -PassingBehind || ahead > PassingReach || MathF.Abs(across) > PassingWidth) continue;
            return side * (across >= 0f ? -PassingGap : PassingGap);
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// Sideways round an obstacle standing on the path close ahead: the player's stand-in steers round what is in
    /// its way, as a player would, rather than drive into it.
    /// </summary>
    private Vector3 ObstacleShift(Vector3 position)
    {
        if (progress < 0 || path.Length < 2 || obstacles.Length == 0) return Vector3.Zero;
        int i = Math.Min(progress, path.Length - 2);
        Vector3 along = Flat(path[i + 1] - path[i]);
        if (along.LengthSquared() < 1e-6f) return Vector3.Zero;
        along = Vector3.Normalize(along);
        var side = new Vector3(along.Z, 0f, -along.X);
        var near = Flat(path[i]);
        foreach (var o in obstacles)
        {
            Vector3 d = Flat(o - position);
            float ahead = Vector3.Dot(d, along);
            if (ahead < -3f || ahead > ObstacleReach) continue;
            // Measured from the path, not from the car, so the shift holds steady while the car moves over.
            float across = Vector3.Dot(Flat(o) - near, side);
            if (MathF.Abs(across) > ObstacleWidth) continue;
            return side * (across >= 0f ? across - ObstacleGap : across + ObstacleGap);
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// Whether an obstacle stands where the car, on its path, would touch it: a path that already passes it (a
    /// slalom's round its cones) is followed as it is.
    /// </summary>
    private bool InTheWay(GameObject obstacle)
    {
        if (path.Length < 2) return false;
        string kind = obstacle.Name[(obstacle.Name.LastIndexOf(' ') + 1)..];
        float reach = Game.content.tracks.TrackReader.ObstacleHalfWidth(kind) + CarClearance;
        Vector3 at = Flat(obstacle.Transform.Position);
        for (int i = 1; i < path.Length; i++)
        {
            Vector3 a = Flat(path[i - 1]), d = Flat(path[i]) - a;
            float t = d.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(at - a, d) / d.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + d * t, at) < reach) return true;
        }
        return false;
    }

    /// <summary>How far the car still has to go to the path's last point, along the path.</summary>
    private float RemainingLength(Vector3 position)
    {
        int next = Math.Min(progress + 1, path.Length - 1);
        return toEnd[next] + Vector3.Distance(Flat(position), Flat(path[next]));
    }

    /// <summary>The highest speed now from which every bend in braking range can still be slowed for.</summary>
    private float AllowedSpeed()
    {
        float allowed = TopSpeed;
        float along = 0f;
        for (int i = Math.Max(progress, 1); i < path.Length - 1 && along < 250f; i++)
        {
            Vector3 a = Flat(path[i - 1]), b = Flat(path[i]), c = Flat(path[i + 1]);
            float inLen = Vector3.Distance(a, b), outLen = Vector3.Distance(b, c);
            if (i > progress) along += inLen;
            if (inLen < 1e-3f || outLen < 1e-3f) continue;
            float cos = Math.Clamp(Vector3.Dot((b - a) / inLen, (c - b) / outLen), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 1e-3f) continue;
            float radius = 0.5f * (inLen + outLen) / turn;
            float bendSpeed = MathF.Sqrt(LateralGrip * radius);
            allowed = Math.Min(allowed, MathF.Sqrt(bendSpeed * bendSpeed + 2f * Braking * along));
        }
        return allowed;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
