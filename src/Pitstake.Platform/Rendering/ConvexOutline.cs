using System.Numerics;

namespace Pitstake.Platform.Rendering;

/// <summary>The convex outline round points in a plane (monotone chain), without allocating: for shadows.</summary>
public static class ConvexOutline
{
    private static readonly Comparison<Vector2> AlongThenAcross = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    /// <summary>
    /// Sorts <paramref name="points"/> in place and writes their outline, anticlockwise, into <paramref name="hull"/>
    /// (room for one more than the points); returns its corner count, below 3 when the points span no area.
    /// </summary>
    public static int Build(Span<Vector2> points, Span<Vector2> hull)
    {
        int count = points.Length;
        if (count < 3) return 0;
        points.Sort(AlongThenAcross);
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return Math.Max(0, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
