using System.Numerics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The view's rays in world space: through a point of the picture (0,0 top-left to 1,1 bottom-right) and back.
/// The same pin-hole the 3D pass projects with, so the sky's horizon and sun sit where the world puts them.
/// </summary>
internal readonly record struct SkyView(Vector3 Forward, Vector3 Right, Vector3 Up, float TanHalfHeight, float Aspect)
{
    public static SkyView Of(Vector3 forward, Vector3 right, Vector3 up, float fieldOfViewDegrees, float aspect) =>
        new(forward, right, up, MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f), aspect);

    /// <summary>The unit direction seen at picture point (u, v).</summary>
    public Vector3 Ray(float u, float v)
    {
        float x = (2f * u - 1f) * TanHalfHeight * Aspect;
        float y = (1f - 2f * v) * TanHalfHeight;
        return Vector3.Normalize(Forward + Right * x + Up * y);
    }

    /// <summary>Where a direction shows in the picture, or false when it lies behind the eye.</summary>
    public bool ToPicture(Vector3 direction, out Vector2 picture)
    {
        float z = Vector3.Dot(direction, Forward);
        if (z <= 1e-4f)
        {
            picture = default;
            return false;
        }
        float x = Vector3.Dot(direction, Right) / (z * TanHalfHeight * Aspect);
        float y = Vector3.Dot(direction, Up) / (z * TanHalfHeight);
        picture = new Vector2((x + 1f) / 2f, (1f - y) / 2f);
        return true;
    }
}
