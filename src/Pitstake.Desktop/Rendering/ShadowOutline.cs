using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The outline a ground shadow covers: every corner of the caster's meshes thrown along the sun onto the
/// plane of the ground under it, and the convex hull of those points, so no part of it is darkened twice.
/// The buffers are kept from frame to frame: once sized, working one out allocates nothing.
/// </summary>
internal sealed class ShadowOutline
{
    // A span sort with a kept delegate: sorting an array through an IComparer wraps it in a new delegate each time.

    private Vector2[] points = new Vector2[512];
    private Vector2[] hull = new Vector2[1024];

    /// <summary>A point on the ground's plane and the plane's axes: a corner of the outline at (x, y) lies at Origin + U x + V y.</summary>
    public Vector3 Origin { get; private set; }
    public Vector3 U { get; private set; }
    public Vector3 V { get; private set; }
    public Vector3 Normal { get; private set; }

    /// <summary>Corners of the outline, anticlockwise in (U, V).</summary>
    public int Count { get; private set; }

    public Vector2 this[int i] => hull[i];

    /// <summary>
    /// Works out the outline of the caster's renderers lit along <paramref name="light"/> (the way the light
    /// travels, unit length) on the plane through <paramref name="ground"/> with the upward unit
    /// <paramref name="normal"/>. False when the light runs along the plane or up from it.
    /// </summary>
    public bool Find(SceneSnapshot view, ShadowCaster caster, BodyInterpolator? bodies, Vector3 light, Vector3 ground, Vector3 normal)
    {
        Count = 0;
        float across = Vector3.Dot(light, normal);
        if (across > -1e-3f) return false;
        Origin = ground;
        Normal = normal;
        U = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        V = Vector3.Cross(normal, U);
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
                points[count++] = new Vector2(Vector3.Dot(onGround, U), Vector3.Dot(onGround, V));
            }
        }
        Count = Hull(count);
        return Count >= 3;
    }

    private int Hull(int count) => ConvexOutline.Build(points.AsSpan(0, count), hull);

    /// <summary>The way out of the outline at corner <paramref name="i"/>: between the outward normals of its two edges.</summary>
    public Vector2 Outward(int i)
    {
        int n = Count;
        var before = hull[i] - hull[(i + n - 1) % n];
        var after = hull[(i + 1) % n] - hull[i];
        var o = new Vector2(before.Y, -before.X) / MathF.Max(before.Length(), 1e-6f) + new Vector2(after.Y, -after.X) / MathF.Max(after.Length(), 1e-6f);
        return o.LengthSquared() > 1e-12f ? Vector2.Normalize(o) : Vector2.Zero;
    }

    /// <summary>Corner <paramref name="at"/> of the plane in the world, lifted <paramref name="lift"/> along its normal.</summary>
    public Vector3 World(Vector2 at, float lift) => Origin + U * at.X + V * at.Y + Normal * lift;
}
