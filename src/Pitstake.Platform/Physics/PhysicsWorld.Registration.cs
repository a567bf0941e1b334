using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Pitstake.Platform.Physics;

/// <summary>
/// Joining and leaving the world. Components only queue themselves when they are enabled, disabled or
/// changed; the queue is worked off before the next step or cast. That way a body built in one go with
/// its colliders and wheels joins once, whatever order their components woke in.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> queuedColliders = new();
    private readonly List<Body> queuedBodies = new();
    private readonly List<Wheel> queuedWheels = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private int nextColliderId;
    private bool queued;

    internal void Queue(Collider collider)
    {
        if (collider.Id == 0) collider.Id = ++nextColliderId;
        if (!collider.Queued)
        {
            collider.Queued = true;
            queuedColliders.Add(collider);
        }
        if (collider.Owner is { } owner) Queue(owner);
        if (collider.GameObject.GetComponentInParent<Body>() is { } body) Queue(body);
        queued = true;
    }

    internal void Queue(Body body)
    {
        if (!body.Queued)
        {
            body.Queued = true;
            queuedBodies.Add(body);
        }
        queued = true;
    }

    internal void Queue(Wheel wheel)
    {
        if (!wheel.Queued)
        {
            wheel.Queued = true;
            queuedWheels.Add(wheel);
        }
        queued = true;
    }

    /// <summary>A body joining or leaving takes the colliders and wheels below it along.</summary>
    internal void QueueTree(Body body)
    {
        Queue(body);
        foreach (var c in body.GameObject.GetComponentsInChildren<Collider>(includeInactive: true)) Queue(c);
        foreach (var w in body.GameObject.GetComponentsInChildren<Wheel>(includeInactive: true)) Queue(w);
    }

    /// <summary>Works off the queue: static colliders, then bodies, then the wheels that hang on them.</summary>
    internal void Flush()
    {
        if (!queued) return;
        queued = false;
        var jitter = JitterWorld;

        for (int i = 0; i < queuedColliders.Count; i++)
        {
            var c = queuedColliders[i];
            c.Queued = false;
            bool wantStatic = c.IsActiveAndEnabled && c.GameObject.IsAlive && c.AttachedBody is null;
            if (c.StaticRigid is not null) RemoveStatic(c);
            if (wantStatic) AddStatic(c);
        }
        queuedColliders.Clear();

        for (int i = 0; i < queuedBodies.Count; i++)
        {
            var b = queuedBodies[i];
            b.Queued = false;
            bool want = b.IsActiveAndEnabled && b.GameObject.IsAlive;
            if (want)
            {
                if (b.Rigid is null)
                {
                    bodies.Add(b);
                    bodiesJoined = true;
                }
                b.BuildRigid(jitter, beginCollide, shapeScratch);
            }
            else if (b.Rigid is not null)
            {
                b.RemoveRigid(jitter);
                bodies.Remove(b);
                foreach (var w in b.WheelList) w.Owner = null;
                b.WheelList.Clear();
            }
        }
        queuedBodies.Clear();

        for (int i = 0; i < queuedWheels.Count; i++)
        {
            var w = queuedWheels[i];
            w.Queued = false;
            Body? want = null;
            if (w.IsActiveAndEnabled && w.GameObject.IsAlive && w.GameObject.GetComponentInParent<Body>() is { Rigid: not null } body) want = body;
            if (ReferenceEquals(w.Owner, want)) continue;
            w.Owner?.WheelList.Remove(w);
            w.Owner = want;
            want?.WheelList.Add(w);
            w.ResetState();
        }
        queuedWheels.Clear();
    }

    private void AddStatic(Collider c)
    {
        var rigid = JitterWorld.CreateRigidBody();
        rigid.Tag = c;
        rigid.MotionType = MotionType.Static;
        // Placed before the shapes join: moving a body moves every shape of it in the broad phase,
        // which for a track's ground is tens of thousands of triangles.
        rigid.Position = c.Transform.Position.ToJitter();
        rigid.Orientation = c.Transform.Rotation.ToJitter();
        shapeScratch.Clear();
        c.CreateShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale), shapeScratch);
        foreach (var shape in shapeScratch) rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // Asleep from the start: Jitter would otherwise refit every triangle each step until the body
        // fell asleep by itself, a second or more into a race.
        foreach (var shape in shapeScratch) world!.DynamicTree.DeactivateProxy(shape);
        shapeScratch.Clear();
        rigid.SetActivationState(false);
        c.SyncedVersion = c.Transform.Version;
        c.StaticRigid = rigid;
        staticColliders.Add(c);
        StaticsChanged();
    }

    private void RemoveStatic(Collider c)
    {
        world!.Remove(c.StaticRigid!);
        c.StaticRigid = null;
        staticColliders.Remove(c);
        StaticsChanged();
    }

    /// <summary>Static colliders whose objects were moved by hand follow them.</summary>
    private void FollowStaticColliders()
    {
        foreach (var c in staticColliders)
        {
            int version = c.Transform.Version;
            if (version == c.SyncedVersion) continue;
            c.SyncedVersion = version;
            c.StaticRigid!.Position = c.Transform.Position.ToJitter();
            c.StaticRigid.Orientation = c.Transform.Rotation.ToJitter();
            StaticsChanged();
        }
    }
}
