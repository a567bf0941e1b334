using System.Numerics;
using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws ground shadows: the corners of every mesh under a <see cref="GroundShadow"/> are thrown along the
/// sun onto the ground beneath it, and their outline (a convex hull, so no part of it is darkened twice) is
/// laid a hair above the ground, dark and translucent, with a soft edge that fades out. One small polygon
/// per car, drawn once per pixel, instead of a second view of the scene from the sun.
/// </summary>
internal sealed class ShadowPainter
{
    /// <summary>How far above the ground the shadow lies, in metres: enough that the ground never shows through it.</summary>
    public const float Lift = 0.04f;

    private static readonly IComparer<Vector2> AlongThenAcross = Comparer<Vector2>.Create((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));

    private Vector2[] points = new Vector2[512];
    private Vector2[] hull = new Vector2[1024];

    /// <summary>Shadows drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <param name="fogStart">With <paramref name="fogEnd"/>: a shadow fades as the ground under it fades into the fog.</param>
    public void Draw(SceneSnapshot view, BodyInterpolator? bodies, Vector3 sunDirection, Platform.Core.Color sun, Platform.Core.Color ambient, Vector3 eye, float fogStart, float fogEnd)
    {
        DrawnLastFrame = 0;
        if (view.Shadows.Count == 0 || sunDirection.LengthSquared() < 1e-12f) return;
        var light = Vector3.Normalize(sunDirection);
        float sunLuma = Luma(sun), ambientLuma = Luma(ambient);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var caster in view.Shadows)
        {
            var shadow = caster.Shadow;
            var origin = (bodies?.DrawingMatrix(shadow.Transform) ?? shadow.Transform.LocalToWorld).Translation;
            if (!shadow.FindGround(origin, out var ground, out var normal)) continue;
            float across = Vector3.Dot(light, normal);
            // The sun low over this ground throws long thin shadows a flat outline cannot follow.
            if (across > -0.15f) continue;
            // What the sun adds to the ground is what the shadow takes away; the fog takes the rest.
            float lit = ambientLuma + sunLuma * -across;
            float fog = Math.Clamp((Vector3.Distance(eye, ground) - fogStart) / MathF.Max(fogEnd - fogStart, 1e-3f), 0f, 1f);
            float darkness = Math.Clamp(shadow.Darkness, 0f, 1f) * (lit > 1e-4f ? sunLuma * -across / lit : 0f) * (1f - fog);
            if (darkness <= 0.01f) continue;

            var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
            var v = Vector3.Cross(normal, u);
            int count = Gather(view, caster, bodies, light, ground, normal, across, u, v);
            int corners = Hull(count);
            if (corners < 3) continue;
            Paint(corners, ground + normal * Lift, u, v, darkness, MathF.Max(shadow.Softness, 0f));
            DrawnLastFrame++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Every corner of the caster's meshes, thrown onto the ground's plane, in the plane's own (u, v).</summary>
    private int Gather(SceneSnapshot view, ShadowCaster caster, BodyInterpolator? bodies, Vector3 light, Vector3 ground, Vector3 normal, float across, Vector3 u, Vector3 v)
    {
        int count = 0;
        for (int i = caster.First; i < caster.End; i++)
        {
            var r = view.Renderers[i];
            if (!r.CastShadows || r.Mesh is not { } mesh) continue;
            var world = bodies?.DrawingMatrix(r.Transform) ?? r.Transform.LocalToWorld;
            var vertices = mesh.Vertices;
            if (points.Length < count + vertices.Length)
            {
                Array.Resize(ref points, Math.Max(points.Length * 2, count + vertices.Length));
                hull = new Vector2[points.Length * 2];
            }
            for (int k = 0; k < vertices.Length; k++)
            {
                var p = Vector3.Transform(vertices[k], world);
                var onGround = p - light * (Vector3.Dot(p - ground, normal) / across) - ground;
                points[count++] = new Vector2(Vector3.Dot(onGround, u), Vector3.Dot(onGround, v));
            }
        }
        return count;
    }

    /// <summary>The convex hull of the gathered points, anticlockwise, into <see cref="hull"/> (monotone chain).</summary>
    private int Hull(int count)
    {
        if (count < 3) return 0;
        Array.Sort(points, 0, count, AlongThenAcross);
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
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>The hull as a fan at full darkness, and a ring round it fading to nothing <paramref name="softness"/> further out.</summary>
    private void Paint(int corners, Vector3 origin, Vector3 u, Vector3 v, float darkness, float softness)
    {
        byte alpha = (byte)Math.Clamp(MathF.Round(darkness * 255f), 0f, 255f);
        Rlgl.CheckRenderBatchLimit(corners * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 1; i + 1 < corners; i++)
        {
            Corner(origin, u, v, hull[0], alpha);
            Corner(origin, u, v, hull[i], alpha);
            Corner(origin, u, v, hull[i + 1], alpha);
        }
        if (softness > 0f)
            for (int i = 0; i < corners; i++)
            {
                var a = hull[i];
                var b = hull[(i + 1) % corners];
                var outA = a + Outward(i, corners) * softness;
                var outB = b + Outward((i + 1) % corners, corners) * softness;
                Corner(origin, u, v, a, alpha);
                Corner(origin, u, v, b, alpha);
                Corner(origin, u, v, outB, 0);
                Corner(origin, u, v, a, alpha);
                Corner(origin, u, v, outB, 0);
                Corner(origin, u, v, outA, 0);
            }
        Rlgl.End();
    }

    /// <summary>The way out of the hull at corner <paramref name="i"/>: between the outward normals of its two edges.</summary>
    private Vector2 Outward(int i, int corners)
    {
        var before = hull[i] - hull[(i + corners - 1) % corners];
        var after = hull[(i + 1) % corners] - hull[i];
        var n = new Vector2(before.Y, -before.X) / MathF.Max(before.Length(), 1e-6f) + new Vector2(after.Y, -after.X) / MathF.Max(after.Length(), 1e-6f);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    private static void Corner(Vector3 origin, Vector3 u, Vector3 v, Vector2 at, byte alpha)
    {
        var p = origin + u * at.X + v * at.Y;
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float Luma(Platform.Core.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
