using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>A point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a component learns when its object starts touching another.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public Vector3 RelativeVelocity { get; }
}
