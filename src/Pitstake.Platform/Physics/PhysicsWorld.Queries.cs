using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>Ray and line casts against the dynamic tree, with cached filters so a cast allocates nothing.</summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPreFilter;
    private readonly DynamicTree.RayCastFilterPost rayPostFilter;

    // The filters' view of the cast in progress.
    private int queryMask;
    private bool queryTriggers;
    private bool queryFromInside;
    private RigidBody? queryIgnore;

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/>, on layers of the mask.
    /// A collider that holds the ray's origin is not hit, nor are triggers unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0f)) return false;
        Flush();
        if (world is null) return false;
        var dir = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryFromInside = false;
        queryIgnore = null;
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJitter(), dir.ToJitter(), rayPreFilter, rayPostFilter, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPreFilter, rayPostFilter, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.ToNumerics(),
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        var d = end - start;
        float len = d.Length();
        if (len <= 0f)
        {
            hit = default;
            return false;
        }
        return Raycast(start, d / len, len, out hit, layerMask, hitTriggers);
    }

    /// <summary>A wheel's ray: never its own body or a trigger; a ray that starts inside the ground hits it at once.</summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 direction, float length, RigidBody self, int layerMask, out WheelRay hit)
    {
        queryMask = layerMask;
        queryTriggers = false;
        queryFromInside = true;
        queryIgnore = self;
        bool found = world!.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), length, rayPreFilter, rayPostFilter, out var proxy, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
        {
            hit = default;
            return false;
        }
        var n = normal.ToNumerics();
        hit = new WheelRay(origin + direction * lambda, n == Vector3.Zero ? -direction : n, lambda, collider, shape.RigidBody);
        return true;
    }

    private bool PassesQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        if (queryIgnore is not null && ReferenceEquals(shape.RigidBody, queryIgnore)) return false;
        var collider = ColliderOf(shape);
        if (collider is null) return false;
        if (collider.IsTrigger && !queryTriggers) return false;
        return Layers.InMask(collider.GameObject.Layer, queryMask);
    }

    private bool AcceptsHit(DynamicTree.RayCastResult result) =>
        queryFromInside || result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    /// <summary>The collider that owns a shape of our world.</summary>
    internal static Collider? ColliderOf(RigidBodyShape shape) => shape.RigidBody?.Tag switch
    {
        Collider c => c,
        Body b => b.ColliderOf(shape),
        _ => null,
    };

    internal static Collider? ColliderOf(RigidBody rigid, ulong shapeId) => rigid.Tag switch
    {
        Collider c => c,
        Body b => b.ColliderOf(shapeId),
        _ => null,
    };

    internal static Vector3 PointVelocity(RigidBody rigid, Vector3 point)
    {
        var v = rigid.Velocity.ToNumerics();
        var w = rigid.AngularVelocity.ToNumerics();
        return v + Vector3.Cross(w, point - rigid.Position.ToNumerics());
    }

    internal static void ApplyImpulse(RigidBody rigid, Vector3 impulse, Vector3 point)
    {
        if (rigid.MotionType != MotionType.Dynamic) return;
        ref var data = ref rigid.Data;
        var arm = point - data.Position.ToNumerics();
        var invInertia = data.InverseInertiaWorld.ToMat3();
        rigid.Velocity = (data.Velocity.ToNumerics() + impulse / rigid.Mass).ToJitter();
        rigid.AngularVelocity = (rigid.AngularVelocity.ToNumerics() + invInertia.Transform(Vector3.Cross(arm, impulse))).ToJitter();
    }
}
