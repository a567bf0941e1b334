using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// What a component learns when its object starts touching another. A value with its points inline:
/// a component may keep it, and a race full of contacts allocates nothing for them.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider collider, ContactList contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's body, if it has one.</summary>
    public Body? Body => Collider.AttachedBody;

    /// <summary>Where they touch, in world space; at least one point.</summary>
    public ContactList Contacts { get; }

    /// <summary>The other object's velocity relative to this one at the first contact, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
