using System.Numerics;

namespace Pitstake.Game.ai;

public sealed partial class carsteeringai
{
    /// <summary>
    /// The most sideways grip the car holds, in g (its measured figure); the race set-up sets it. With it the
    /// driver brakes ahead of a bend that it could not take at its speed. 0 leaves the driver without that
    /// look ahead: it slows only by the reversed motor of sharp turns.
    /// </summary>
    public float cornerGrip;

    /// <summary>
    /// The share of the car's grip the driver counts on in a bend: its wheels stand at a fixed 5 degrees and
    /// never find the tyres' best angle, and its line across the road is rougher than the path.
    /// </summary>
    public const float CornerGripShare = 0.8f;

    /// <summary>The deceleration, m/s², the driver plans its braking with: well inside every car's brakes.</summary>
    public const float CornerBraking = 3.5f;

    /// <summary>Bends farther ahead than this, in metres along the path, are left for later.</summary>
    public const float CornerLookAhead = 400f;

    private const float G = 9.81f;
    // Metres: how far either side of a point the path is read to take its bend, so one point off the smooth
    // line does not read as a corner.
    private const float BendChord = 24f;

    // The radius of the path at each point, in metres (infinity where it runs straight); read once.
    private float[]? pointRadii;

    /// <summary>The fastest the path ahead lets the car go now, m/s: infinity without a grip figure.</summary>
    internal float CornerSpeedLimit(Vector3 position)
    {
        if (cornerGrip <= 0f || pathpoints.Count < 3) return float.PositiveInfinity;
        var radii = pointRadii ??= PathRadii(pathpoints);
        float grip = CornerGripShare * cornerGrip * G;
        // Squared speeds until the end: the square root is monotonic, so one at the end gives the same limit.
        float limitSquared = float.PositiveInfinity;
        // The bend the car is in counts at no distance.
        if (curPoint > 0) limitSquared = grip * radii[curPoint - 1];
        float along = Vector3.Distance(position, pathpoints[curPoint]);
        for (int k = curPoint; k < pathpoints.Count && along <= CornerLookAhead; k++)
        {
            if (k > curPoint) along += Vector3.Distance(pathpoints[k - 1], pathpoints[k]);
            float bend = grip * radii[k];
            limitSquared = MathF.Min(limitSquared, bend + 2f * CornerBraking * along);
        }
        return MathF.Sqrt(limitSquared);
    }

    /// <summary>Radius of the circle through the points about a chord's length either side of each point, seen from above.</summary>
    internal static float[] PathRadii(IReadOnlyList<Vector3> points)
    {
        int n = points.Count;
        var radii = new float[n];
        for (int k = 0; k < n; k++)
        {
            int a = k, c = k;
            while (a > 0 && Flat(points[k] - points[a]).Length() < BendChord) a--;
            while (c < n - 1 && Flat(points[c] - points[k]).Length() < BendChord) c++;
            radii[k] = a == k || c == k ? float.PositiveInfinity : Radius(Flat(points[a]), Flat(points[k]), Flat(points[c]));
        }
        return radii;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Radius(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float cross = MathF.Abs((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X));
        return cross < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2f * cross);
    }
}
