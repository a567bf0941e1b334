using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>
/// The few solids the car bodies are made of. Faces are turned outward by looking at the solid's
/// centre, so a shape can be given by its corners without minding their winding.
/// </summary>
internal static class ShapeKit
{
    /// <summary>How far the body's edges are rounded off, at most: enough to catch the light along them.</summary>
    public const float Bevel = 0.05f;

    /// <summary>
    /// A six-sided solid from its four bottom and four top corners, each ring in the same order round
    /// the shape (for example rear-left, rear-right, front-right, front-left). With a
    /// <paramref name="bevel"/> its edges are rounded off, by less on a small part.
    /// </summary>
    public static MeshBuilder Hull(this MeshBuilder mb, Vector3[] bottom, Vector3[] top, float bevel = 0f)
    {
        if (bevel > 0f && BevelledHull.TryAdd(mb, bottom, top, bevel)) return mb;
        var centre = Vector3.Zero;
        foreach (var p in bottom) centre += p;
        foreach (var p in top) centre += p;
        centre /= 8f;
        mb.Face(centre, bottom[0], bottom[1], bottom[2], bottom[3]);
        mb.Face(centre, top[0], top[1], top[2], top[3]);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            mb.Face(centre, bottom[i], bottom[j], top[j], top[i]);
        }
        return mb;
    }

    /// <summary>
    /// A block whose top is a smaller rectangle, shifted along z: cabins with raked screens, noses, tubs.
    /// </summary>
    public static MeshBuilder Tapered(this MeshBuilder mb, float y0, float y1,
        float halfWidthBottom, float zBottomRear, float zBottomFront,
        float halfWidthTop, float zTopRear, float zTopFront, float x = 0f)
    {
        Vector3[] bottom =
        [
            new(x - halfWidthBottom, y0, zBottomRear), new(x + halfWidthBottom, y0, zBottomRear),
            new(x + halfWidthBottom, y0, zBottomFront), new(x - halfWidthBottom, y0, zBottomFront),
        ];
        Vector3[] top =
        [
            new(x - halfWidthTop, y1, zTopRear), new(x + halfWidthTop, y1, zTopRear),
            new(x + halfWidthTop, y1, zTopFront), new(x - halfWidthTop, y1, zTopFront),
        ];
        return mb.Hull(bottom, top, Bevel);
    }

    /// <summary>
    /// A full-width body section from <paramref name="zRear"/> to <paramref name="zFront"/> whose top
    /// slopes from <paramref name="yTopRear"/> to <paramref name="yTopFront"/>: bonnets, boots, wedge noses.
    /// </summary>
    public static MeshBuilder Wedge(this MeshBuilder mb, float halfWidth, float yBottom, float zRear, float zFront, float yTopRear, float yTopFront, float x = 0f)
    {
        Vector3[] bottom =
        [
            new(x - halfWidth, yBottom, zRear), new(x + halfWidth, yBottom, zRear),
            new(x + halfWidth, yBottom, zFront), new(x - halfWidth, yBottom, zFront),
        ];
        Vector3[] top =
        [
            new(x - halfWidth, yTopRear, zRear), new(x + halfWidth, yTopRear, zRear),
            new(x + halfWidth, yTopFront, zFront), new(x - halfWidth, yTopFront, zFront),
        ];
        return mb.Hull(bottom, top, Bevel);
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public static MeshBuilder Block(this MeshBuilder mb, Vector3 min, Vector3 max) => mb.Box((min + max) / 2f, max - min);

    /// <summary>The same box on both sides of the car (x and −x).</summary>
    public static MeshBuilder Mirrored(this MeshBuilder mb, Vector3 min, Vector3 max)
    {
        mb.Block(min, max);
        return mb.Block(new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z));
    }

    /// <summary>A thin bar between two points: roll cages, struts, frames.</summary>
    public static MeshBuilder Bar(this MeshBuilder mb, Vector3 from, Vector3 to, float thickness)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return mb;
        var dir = axis / length;
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(new Vector3(0f, 1f, 0f), dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var h = thickness / 2f;
        Vector3[] bottom = [from - side * h - up * h, from + side * h - up * h, from + side * h + up * h, from - side * h + up * h];
        Vector3[] top = [to - side * h - up * h, to + side * h - up * h, to + side * h + up * h, to - side * h + up * h];
        // The two end caps play the part of bottom and top of the hull.
        return mb.Hull(bottom, top);
    }

    /// <summary>
    /// A round solid along x, shaded smooth round its curved side and flat on its two end caps: tyres and rims,
    /// which read as round with fewer segments than a faceted one needs.
    /// </summary>
    public static MeshBuilder RoundX(this MeshBuilder mb, Vector3 centre, float radius, float width, int segments)
    {
        var half = new Vector3(width / 2f, 0f, 0f);
        var left = centre - half;
        var right = centre + half;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            Vector3 l0 = left + d0 * radius, l1 = left + d1 * radius, r0 = right + d0 * radius, r1 = right + d1 * radius;
            // Each corner takes the radial direction through it, so the light rolls round the side.
            mb.Triangle(l0, d0, l1, d1, r1, d1);
            mb.Triangle(l0, d0, r1, d1, r0, d0);
            mb.Triangle(right, r0, r1);
            mb.Triangle(left, l1, l0);
        }
        return mb;
    }

    /// <summary>One quad, wound so that it faces away from <paramref name="inside"/>.</summary>
    private static void Face(this MeshBuilder mb, Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Newell's normal copes with quads that fold slightly or collapse an edge to a point.
        var n = Vector3.Zero;
        Vector3[] ring = [a, b, c, d];
        for (int i = 0; i < 4; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % 4];
            n += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        var mid = (a + b + c + d) / 4f;
        if (Vector3.Dot(n, mid - inside) < 0f)
        {
            n = -n;
            (b, d) = (d, b);
        }
        mb.Quad(a, b, c, d, n);
    }
}
