/*
 * Plain value describing one ray hit; a default instance has a null Collider.
 */
using System.Numerics;

namespace Pitstake.Platform.Physics;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}
