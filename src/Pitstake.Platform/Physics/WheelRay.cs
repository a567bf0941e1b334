using System.Numerics;
using Jitter2.Dynamics;

namespace Pitstake.Platform.Physics;

/// <summary>What a wheel's ray found: the ground point, its normal, how far along the ray, and whose it is.</summary>
internal readonly record struct WheelRay(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, RigidBody Rigid);
