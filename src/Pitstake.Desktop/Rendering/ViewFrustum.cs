using System.Numerics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The camera's view volume in our world, for skipping what cannot be seen. The test is on a bounding
/// sphere, so it errs on the side of drawing.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 eye, forward, right, up;
    private readonly float tanHalfV, tanHalfH, secV, secH, near, far;

    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        this.eye = eye;
        this.forward = forward;
        this.right = right;
        this.up = up;
        tanHalfV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        tanHalfH = tanHalfV * aspect;
        secV = MathF.Sqrt(1f + tanHalfV * tanHalfV);
        secH = MathF.Sqrt(1f + tanHalfH * tanHalfH);
        this.near = near;
        this.far = far;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - eye;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float x = MathF.Abs(Vector3.Dot(d, right));
        float y = MathF.Abs(Vector3.Dot(d, up));
        // Distance outside each side plane, measured along the plane's normal.
        if ((x - z * tanHalfH) / secH > radius) return false;
        if ((y - z * tanHalfV) / secV > radius) return false;
        return true;
    }

    /// <summary>Local bounds placed by a world matrix of ours (row vectors).</summary>
    public bool Intersects((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world)
    {
        var (center, radius) = Sphere(bounds, world);
        return Intersects(center, radius);
    }

    /// <summary>True when all of the placed bounds lie farther than <paramref name="distance"/> from <paramref name="point"/>.</summary>
    public static bool Beyond((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world, Vector3 point, float distance)
    {
        var (center, radius) = Sphere(bounds, world);
        return Vector3.Distance(center, point) - radius > distance;
    }

    /// <summary>A bounding sphere of local bounds placed by a world matrix.</summary>
    public static (Vector3 Center, float Radius) Sphere((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world)
    {
        var localCenter = (bounds.Min + bounds.Max) * 0.5f;
        float localRadius = (bounds.Max - bounds.Min).Length() * 0.5f;
        var center = Vector3.Transform(localCenter, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (center, localRadius * scale);
    }
}
