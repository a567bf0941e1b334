using System.Numerics;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The road's centre line: straights joined by circular arcs. Each control point is a corner of the
/// line through the points, rounded off by an arc of the point's radius, so every bend has one known
/// radius and every straight one known length. Height and bank are given per point and run smoothly
/// between them; a point's height and bank hold at the middle of its arc. Distances along the line
/// ("s") are in metres, horizontal; a closed road starts and ends at point 0, which lies on a straight.
/// </summary>
public sealed partial class CentreLine
{
    /// <summary>Turns smaller than this need no radius: the points merely lie on one straight.</summary>
    public const float StraightTurnDegrees = 0.5f;

    private const float SampleSpacing = 2f;

    private readonly List<Piece> pieces = new();
    private readonly float[] pointS;
    private readonly float[] knotY;
    private readonly float[] knotBank;
    private readonly float[] knotSlope;
    private readonly List<Bend> bends = new();
    private Vector2[] samples = [];
    private float[] sampleS = [];

    public CentreLine(IReadOnlyList<ControlPoint> points, bool closed, Func<int, string, Exception> fail)
    {
        int n = points.Count;
        Closed = closed;
        PointCount = n;
        if (n < 2) throw fail(-1, "the road needs at least two points");
        if (closed && n < 3) throw fail(-1, "a closed road needs at least three points");
        pointS = new float[closed ? n + 1 : n];
        knotY = new float[pointS.Length];
        knotBank = new float[pointS.Length];
        knotSlope = new float[pointS.Length];
        BuildPieces(points, fail);
        for (int i = 0; i < n; i++)
        {
            knotY[i] = points[i].Y;
            knotBank[i] = points[i].Bank;
        }
        if (closed)
        {
            pointS[n] = Length;
            knotY[n] = points[0].Y;
            knotBank[n] = points[0].Bank;
        }
        ComputeSlopes();
        Sample();
    }

    public bool Closed { get; }
    public int PointCount { get; }

    /// <summary>Metres along the line from point 0 to the end (back to point 0 on a closed road).</summary>
    public float Length { get; private set; }

    /// <summary>The arcs in order along the line.</summary>
    public IReadOnlyList<Bend> Bends => bends;

    /// <summary>The smallest arc radius, or infinity on a road without bends.</summary>
    public float MinRadius => bends.Count == 0 ? float.PositiveInfinity : bends.Min(b => b.Radius);

    /// <summary>The distance along the line at control point <paramref name="index"/> (the middle of its arc).</summary>
    public float PointDistance(int index) => pointS[index];

    /// <summary>
    /// A place along the line given in point units: 3.5 lies halfway (by distance) between points 3 and 4.
    /// On a closed road the units wrap at the number of points.
    /// </summary>
    public float DistanceAt(float at)
    {
        int last = Closed ? PointCount : PointCount - 1;
        // A closed road's last unit ends back at point 0: "to" at the point count is the full lap.
        if (Closed && (at < 0f || at > PointCount))
        {
            at %= PointCount;
            if (at < 0f) at += PointCount;
        }
        at = Math.Clamp(at, 0f, last);
        int i = Math.Min((int)MathF.Floor(at), last - 1);
        float f = at - i;
        return pointS[i] + f * (pointS[i + 1] - pointS[i]);
    }

    /// <summary>A distance brought onto the line: wrapped on a closed road, clamped on an open one.</summary>
    public float Wrap(float s)
    {
        if (!Closed) return Math.Clamp(s, 0f, Length);
        s %= Length;
        return s < 0f ? s + Length : s;
    }

    /// <summary>The position and frame of the road's surface on the centre line at distance <paramref name="s"/>.</summary>
    public RoadFrame Evaluate(float s)
    {
        s = Wrap(s);
        var (xz, heading) = PlanAt(s);
        float y = Height(s, out float grade);
        float bank = Bank(s) * Platform.Core.MathUtil.Deg2Rad;
        var forward = Vector3.Normalize(new Vector3(heading.X, grade, heading.Y));
        var right = new Vector3(heading.Y, 0f, -heading.X);
        var lateral = right * MathF.Cos(bank) - new Vector3(0f, 1f, 0f) * MathF.Sin(bank);
        var up = Vector3.Normalize(Vector3.Cross(forward, lateral));
        return new RoadFrame(s, new Vector3(xz.X, y, xz.Y), forward, lateral, up);
    }

    /// <summary>Height of the centre line at <paramref name="s"/>, smooth through the points' heights.</summary>
    public float Height(float s) => Height(Wrap(s), out _);

    /// <summary>Bank in degrees at <paramref name="s"/>; positive tilts the road down to the right.</summary>
    public float Bank(float s)
    {
        s = Wrap(s);
        int i = Knot(s);
        float h = pointS[i + 1] - pointS[i];
        float t = h > 0f ? (s - pointS[i]) / h : 0f;
        t = t * t * (3f - 2f * t);
        return knotBank[i] + (knotBank[i + 1] - knotBank[i]) * t;
    }

    /// <summary>The steepest climb or fall of the centre line, in degrees, and the distance where it is.</summary>
    public (float Degrees, float S) SteepestGrade()
    {
        float worst = 0f, at = 0f;
        for (float s = 0f; s <= Length; s += SampleSpacing / 2f)
        {
            Height(Wrap(s), out float g);
            float deg = MathF.Atan(MathF.Abs(g)) * Platform.Core.MathUtil.Rad2Deg;
            if (deg > worst)
            {
                worst = deg;
                at = s;
            }
        }
        return (worst, at);
    }

    /// <summary>The control point nearest before distance <paramref name="s"/>, for messages.</summary>
    public int PointBefore(float s)
    {
        s = Wrap(s);
        return Math.Min(Knot(s), PointCount - 1);
    }

    private float Height(float s, out float grade)
    {
        int i = Knot(s);
        float h = pointS[i + 1] - pointS[i];
        if (h <= 0f)
        {
            grade = 0f;
            return knotY[i];
        }
        float t = (s - pointS[i]) / h;
        float t2 = t * t, t3 = t2 * t;
        float y0 = knotY[i], y1 = knotY[i + 1], m0 = knotSlope[i] * h, m1 = knotSlope[i + 1] * h;
        float y = (2 * t3 - 3 * t2 + 1) * y0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * y1 + (t3 - t2) * m1;
        float dy = (6 * t2 - 6 * t) * y0 + (3 * t2 - 4 * t + 1) * m0 + (-6 * t2 + 6 * t) * y1 + (3 * t2 - 2 * t) * m1;
        grade = dy / h;
        return y;
    }

    private int Knot(float s)
    {
        int i = Array.BinarySearch(pointS, s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, pointS.Length - 2);
    }

    /// <summary>
    /// Slopes at the knots: the mean of the two neighbouring slopes, flat at a crest or a dip, and no
    /// steeper than keeps the height between two knots from overshooting either of them.
    /// </summary>
    private void ComputeSlopes()
    {
        int k = pointS.Length;
        var d = new float[k - 1];
        for (int i = 0; i < k - 1; i++)
        {
            float h = pointS[i + 1] - pointS[i];
            d[i] = h > 0f ? (knotY[i + 1] - knotY[i]) / h : 0f;
        }
        for (int i = 0; i < k; i++)
        {
            float before, after;
            if (i == 0) before = Closed ? d[k - 2] : d[0];
            else before = d[i - 1];
            if (i == k - 1) after = Closed ? d[0] : d[k - 2];
            else after = d[i];
            float m = before * after <= 0f ? 0f : (before + after) / 2f;
            float limit = 3f * MathF.Min(MathF.Abs(before), MathF.Abs(after));
            knotSlope[i] = Math.Clamp(m, -limit, limit);
        }
        if (Closed)
        {
            knotSlope[k - 1] = knotSlope[0];
        }
    }
}
