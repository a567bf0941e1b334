using System.Numerics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Our world is left-handed (x right, y up, z forward); OpenGL's is right-handed. The renderer mirrors
/// x exactly once, at the camera, and every conversion between the two lives here.
/// </summary>
public static class GlFrame
{
    /// <summary>raylib's value for culling front faces (rlgl's RL_CULL_FACE_FRONT).</summary>
    public const int CullFront = 0;

    /// <summary>raylib's value for culling back faces, its default (RL_CULL_FACE_BACK).</summary>
    public const int CullBack = 1;

    /// <summary>
    /// Mirroring turns every triangle's winding over: a face that is counter-clockwise from outside in our
    /// frame is clockwise from outside in OpenGL's. So the 3D pass culls what OpenGL calls front faces.
    /// </summary>
    public const int SceneCullFace = CullFront;

    /// <summary>A point or direction of our world, in the mirrored world OpenGL draws.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A world matrix of ours (System.Numerics, row vectors) in raylib's layout (column vectors).
    /// The mirror is not in it: the camera pass applies that once for everything.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world);
}
