using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Cameras;

/// <summary>
/// A smooth path through waypoints (given in the track object's frame) for cameras and carts to ride.
/// The curve passes through every waypoint (a Catmull-Rom spline); positions are in waypoint units
/// unless converted from normalised or distance units.
/// </summary>
public sealed class DollyTrack : Component
{
    private const int SamplesPerSegment = 16;

    private readonly List<Vector3> waypoints = new();
    private bool looped;
    private float[]? distances; // path length at each sample, for distance units

    public IReadOnlyList<Vector3> Waypoints => waypoints;

    /// <summary>The path closes from the last waypoint back to the first.</summary>
    public bool Looped { get => looped; set { looped = value; distances = null; } }

    public DollyTrack SetWaypoints(params Vector3[] points)
    {
        waypoints.Clear();
        waypoints.AddRange(points);
        distances = null;
        return this;
    }

    /// <summary>The highest position in waypoint units: the last waypoint, or back at the first on a looped track.</summary>
    public float MaxPosition => waypoints.Count < 2 ? 0f : looped ? waypoints.Count : waypoints.Count - 1;

    /// <summary>Clamps a position in waypoint units to the path, wrapping on a looped track.</summary>
    public float ClampPosition(float position)
    {
        float max = MaxPosition;
        if (max <= 0f) return 0f;
        if (looped)
        {
            position %= max;
            return position < 0f ? position + max : position;
        }
        return Math.Clamp(position, 0f, max);
    }

    /// <summary>A position given in any units, in waypoint units.</summary>
    public float ToWaypointUnits(float position, PathUnits units) => units switch
    {
        PathUnits.Normalized => position * MaxPosition,
        PathUnits.Distance => FromDistance(position),
        _ => position,
    };

    public float PathLength
    {
        get
        {
            var d = Distances();
            return d.Length == 0 ? 0f : d[^1];
        }
    }

    /// <summary>The point at a position in waypoint units, in world space.</summary>
    public Vector3 EvaluatePosition(float position) => Transform.TransformPoint(EvaluateLocal(position));

    public Vector3 EvaluatePosition(float position, PathUnits units) => EvaluatePosition(ToWaypointUnits(position, units));

    /// <summary>The direction of travel at a position, in world space, unit length (forward if the path has no length there).</summary>
    public Vector3 EvaluateTangent(float position)
    {
        var t = Transform.TransformDirection(EvaluateLocalTangent(position));
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Transform.Forward;
    }

    /// <summary>Looking along the path, level with the world's up.</summary>
    public Quaternion EvaluateOrientation(float position) => MathUtil.LookRotation(EvaluateTangent(position), new Vector3(0f, 1f, 0f));

    public Vector3 EvaluateLocal(float position)
    {
        int n = waypoints.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return waypoints[0];
        Segment(position, out int i, out float t);
        var (p0, p1, p2, p3) = (Point(i - 1), Point(i), Point(i + 1), Point(i + 2));
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public Vector3 EvaluateLocalTangent(float position)
    {
        if (waypoints.Count < 2) return Vector3.Zero;
        Segment(position, out int i, out float t);
        var (p0, p1, p2, p3) = (Point(i - 1), Point(i), Point(i + 1), Point(i + 2));
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
    }

    private void Segment(float position, out int index, out float t)
    {
        float p = ClampPosition(position);
        int segments = looped ? waypoints.Count : waypoints.Count - 1;
        index = Math.Min((int)MathF.Floor(p), segments - 1);
        t = p - index;
    }

    // Ends repeat their waypoint, so an open path starts and stops on its first and last points.
    private Vector3 Point(int i)
    {
        int n = waypoints.Count;
        if (looped) return waypoints[((i % n) + n) % n];
        return waypoints[Math.Clamp(i, 0, n - 1)];
    }

    private float[] Distances()
    {
        if (distances is not null) return distances;
        float max = MaxPosition;
        int samples = (int)MathF.Ceiling(max) * SamplesPerSegment;
        var table = new float[samples + 1];
        var previous = EvaluateLocal(0f);
        for (int s = 1; s <= samples; s++)
        {
            var point = EvaluateLocal(max * s / samples);
            table[s] = table[s - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
        return distances = table;
    }

    private float FromDistance(float distance)
    {
        var table = Distances();
        if (table.Length < 2) return 0f;
        float length = table[^1];
        if (looped && length > 0f)
        {
            distance %= length;
            if (distance < 0f) distance += length;
        }
        distance = Math.Clamp(distance, 0f, length);
        int hi = Array.BinarySearch(table, distance);
        if (hi >= 0) return MaxPosition * hi / (table.Length - 1);
        hi = ~hi;
        int lo = hi - 1;
        float span = table[hi] - table[lo];
        float f = span > 0f ? (distance - table[lo]) / span : 0f;
        return MaxPosition * (lo + f) / (table.Length - 1);
    }
}
