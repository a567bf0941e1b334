using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pitstake.Platform.Physics;

/// <summary>
/// Watches Jitter's narrow phase: turns trigger contacts into overlaps that push nothing, drops pairs
/// on layers that ignore each other, smooths contacts on mesh edges, and keeps the touching pairs of
/// this step beside those of the last, so that only new contacts are reported.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly TriangleEdgeCollisionFilter edges = new();
    private Dictionary<long, int> currentIndex = new();
    private Dictionary<long, int> previousIndex = new();
    private ContactPair[] current = new ContactPair[32];
    private ContactPair[] previous = new ContactPair[32];
    private int currentCount;
    private int previousCount;

    private readonly Comparison<int> byCurrentKey;
    private readonly Comparison<int> byPreviousKey;

    public ContactTracker(PhysicsWorld world)
    {
        this.world = world;
        byCurrentKey = (x, y) => current[x].Key.CompareTo(current[y].Key);
        byPreviousKey = (x, y) => previous[x].Key.CompareTo(previous[y].Key);
    }

    /// <summary>New pairs of the last step: indexes into <see cref="Current"/>.</summary>
    public List<int> Entered { get; } = new();

    /// <summary>Trigger pairs that ended in the last step: indexes into <see cref="Previous"/>.</summary>
    public List<int> Exited { get; } = new();

    public ReadOnlySpan<ContactPair> Current => current.AsSpan(0, currentCount);
    public ReadOnlySpan<ContactPair> Previous => previous.AsSpan(0, previousCount);

    /// <summary>The substep Jitter is about to run, counted from 0 in each step.</summary>
    public int Substep { get; set; }

    public void BeginStep()
    {
        Substep = 0;
        (current, previous) = (previous, current);
        (currentIndex, previousIndex) = (previousIndex, currentIndex);
        previousCount = currentCount;
        currentCount = 0;
        currentIndex.Clear();
        for (int i = 0; i < current.Length; i++) current[i] = default;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = PhysicsWorld.ColliderOf(shapeA);
        var b = PhysicsWorld.ColliderOf(shapeB);
        if (a is null || b is null) return true;
        if (!world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && (shapeA is TriangleShape || shapeB is TriangleShape) &&
            !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;

        var point = (pointA.ToNumerics() + pointB.ToNumerics()) * 0.5f;
        // Jitter's normal pushes B along it and A against it.
        var pushA = -normal.ToNumerics();
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (shapeA, shapeB) = (shapeB, shapeA);
            pushA = -pushA;
        }
        Record(a, b, shapeA, shapeB, point, pushA, trigger);
        return !trigger;
    }

    private void Record(Collider a, Collider b, RigidBodyShape shapeA, RigidBodyShape shapeB, Vector3 point, Vector3 pushA, bool trigger)
    {
        long key = ContactPair.KeyOf(a, b);
        var order = new ContactPointOrder(Substep, shapeA.ShapeId, shapeB.ShapeId);
        if (currentIndex.TryGetValue(key, out int index))
        {
            // Kept in time and shape order, not in the order the shape pairs came: that differs between processes.
            ref var pair = ref current[index];
            int at = 0;
            while (at < pair.Count && pair.Order[at].CompareTo(order) <= 0) at++;
            if (at == ContactPair.MaxPoints) return;
            int last = Math.Min(pair.Count, ContactPair.MaxPoints - 1);
            for (int i = last; i > at; i--)
            {
                pair.Points[i] = pair.Points[i - 1];
                pair.Normals[i] = pair.Normals[i - 1];
                pair.Order[i] = pair.Order[i - 1];
            }
            pair.Points[at] = point;
            pair.Normals[at] = pushA;
            pair.Order[at] = order;
            if (pair.Count < ContactPair.MaxPoints) pair.Count++;
            if (at == 0) pair.RelativeVelocity = RelativeVelocity(shapeA, shapeB, point);
            return;
        }
        if (currentCount == current.Length) Array.Resize(ref current, current.Length * 2);
        index = currentCount++;
        currentIndex[key] = index;
        ref var added = ref current[index];
        added.Key = key;
        added.A = a;
        added.B = b;
        added.Trigger = trigger;
        added.Count = 1;
        added.Points[0] = point;
        added.Normals[0] = pushA;
        added.Order[0] = order;
        added.RelativeVelocity = RelativeVelocity(shapeA, shapeB, point);
    }

    // Read before the solver acts on them: the speed at which they met.
    private static Vector3 RelativeVelocity(RigidBodyShape shapeA, RigidBodyShape shapeB, Vector3 point) =>
        PhysicsWorld.PointVelocity(shapeB.RigidBody!, point) - PhysicsWorld.PointVelocity(shapeA.RigidBody!, point);

    /// <summary>Compares this step's pairs with the last step's.</summary>
    public void EndStep()
    {
        Entered.Clear();
        Exited.Clear();
        for (int i = 0; i < currentCount; i++)
            if (!previousIndex.ContainsKey(current[i].Key)) Entered.Add(i);
        for (int i = 0; i < previousCount; i++)
        {
            ref var old = ref previous[i];
            if (currentIndex.ContainsKey(old.Key)) continue;
            if (!old.A.InWorld || !old.B.InWorld) continue; // gone from the world: no one to tell
            if (IsResting(old.A) && IsResting(old.B))
            {
                // Jitter does not test pairs that nothing moves; the overlap still holds.
                CarryOver(ref old);
                continue;
            }
            if (old.Trigger) Exited.Add(i);
        }
        // Reported in collider order, not in the order the pairs were found, so that the same step tells
        // the same story in every process (two cars into the finish in one step: the same one wins).
        Entered.Sort(byCurrentKey);
        Exited.Sort(byPreviousKey);
    }

    private static bool IsResting(Collider c) => c.Owner is null || c.Owner.IsKinematic;

    private void CarryOver(ref ContactPair old)
    {
        if (currentCount == current.Length) Array.Resize(ref current, current.Length * 2);
        int index = currentCount++;
        currentIndex[old.Key] = index;
        current[index] = old;
    }
}
