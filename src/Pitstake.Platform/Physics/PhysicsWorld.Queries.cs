using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>Ray and line casts against the dynamic tree, walked here so a cast allocates nothing and calls no delegates.</summary>
public sealed partial class PhysicsWorld
{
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
        bool found = TreeRayCast(origin.ToJitter(), dir.ToJitter(), float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, out var proxy, out var normal, out float lambda);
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
        bool found = TreeRayCast(origin.ToJitter(), direction.ToJitter(), length, out var proxy, out var normal, out float lambda);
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

    private int[] rayStack = new int[64];

    /// <summary>
    /// One cast both ways, for the tests that hold the walk below to Jitter's: through <see cref="TreeRayCast"/>
    /// (<paramref name="jitters"/> false) or through the tree's own query with the same filters as delegates.
    /// </summary>
    internal bool CompareCast(Vector3 origin, Vector3 direction, float maxLambda, int layerMask, bool fromInside, bool jitters,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        Flush();
        queryMask = layerMask;
        queryTriggers = false;
        queryFromInside = fromInside;
        queryIgnore = null;
        if (!jitters) return TreeRayCast(origin.ToJitter(), direction.ToJitter(), maxLambda, out proxy, out normal, out lambda);
        return world!.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxLambda, PassesQuery,
            r => queryFromInside || r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f, out proxy, out normal, out lambda);
    }

    /// <summary>
    /// The nearest accepted hit with lambda under <paramref name="maxLambda"/>: Jitter's own walk of its tree
    /// (the same boxes, the same order and the same comparisons, so the same hit to the bit), with our filters
    /// called directly and the walk's stack in a plain array. A wheel casts 16 rays a step; through the tree's
    /// general cast each box test was a call and each leaf two delegate calls.
    /// </summary>
    private bool TreeRayCast(in JVector origin, in JVector direction, float maxLambda, out IDynamicTreeProxy? hitProxy, out JVector hitNormal, out float hitLambda)
    {
        hitProxy = null;
        hitNormal = default;
        hitLambda = maxLambda;
        var tree = world!.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var stack = rayStack;
        int top = 0;
        stack[top++] = root;
        bool found = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Proxy is { } proxy)
            {
                if (proxy is IRayCastable castable && PassesQuery(proxy)
                    && castable.RayCast(origin, direction, out var normal, out float lambda)
                    && lambda < hitLambda
                    && (queryFromInside || normal.X != 0f || normal.Y != 0f || normal.Z != 0f))
                {
                    hitProxy = proxy;
                    hitNormal = normal;
                    hitLambda = lambda;
                    found = true;
                }
                continue;
            }
            bool left = EntersBox(nodes[node.Left].ExpandedBox, origin, direction, out float enterLeft) && !(enterLeft > hitLambda);
            bool right = EntersBox(nodes[node.Right].ExpandedBox, origin, direction, out float enterRight) && !(enterRight > hitLambda);
            if (top + 2 > stack.Length) rayStack = stack = GrowStack(stack);
            if (left && right)
            {
                if (enterLeft < enterRight)
                {
                    stack[top++] = node.Right;
                    stack[top++] = node.Left;
                }
                else
                {
                    stack[top++] = node.Left;
                    stack[top++] = node.Right;
                }
                continue;
            }
            if (left) stack[top++] = node.Left;
            if (right) stack[top++] = node.Right;
        }
        return found;
    }

    private static int[] GrowStack(int[] stack)
    {
        var bigger = new int[stack.Length * 2];
        stack.CopyTo(bigger, 0);
        return bigger;
    }

    /// <summary>Jitter's slab test of a ray against a tree box, operation for operation.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool EntersBox(in TreeBox box, in JVector origin, in JVector direction, out float enter)
    {
        enter = 0f;
        float exit = float.MaxValue;
        return Slab1D(origin.X, direction.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab1D(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab1D(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab1D(float start, float dir, float min, float max, ref float enter, ref float exit)
    {
        if (dir * dir < 1e-24f) return start >= min && start <= max;
        float near = (min - start) / dir;
        float far = (max - start) / dir;
        if (near > far) (near, far) = (far, near);
        if (near > exit || far < enter) return false;
        if (near > enter) enter = near;
        if (far < exit) exit = far;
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
