using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>A rigid body: the object and its colliders move as one under forces and contacts.</summary>
public sealed partial class Body : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Centre of mass in the body's own frame.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>A kinematic body is moved by hand and pushes others, but forces and contacts do not move it.</summary>
    public bool IsKinematic { get; set; }

    public float LinearDamping { get; set; } = 0.01f;
    public float AngularDamping { get; set; } = 0.05f;

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);
}
