using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A shape that collides. Without a body on it or above it, it is static: it follows its object when
/// the object is moved by hand. Under a body it becomes part of that body; its place on the body is read
/// when the body (re)joins the world, so move child colliders only while the body is disabled.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.Queue(this);
        }
    }

    /// <summary>
    /// Surface friction, 0 and up: tarmac 1, gravel about 0.7, grass about 0.3. Tyres multiply their
    /// friction curves by the ground's value; where two colliders slide on each other the lower value counts.
    /// </summary>
    public float Friction { get; set; } = 1f;

    /// <summary>
    /// How hard the surface holds a rolling tyre back, as a factor on the wheel's own rolling resistance:
    /// tarmac 1, grass or gravel a few times that, deep sand more.
    /// </summary>
    public float RollingDrag { get; set; } = 1f;

    /// <summary>
    /// Loose ground that ploughs against a rolling tyre, seconds per metre: for each m/s of rolling speed, the
    /// share of the wheel's load that pushes it back (0.01: 0.6 of the load at 60 m/s, 0.05 at 5 m/s). 0 on
    /// firm ground.
    /// </summary>
    public float Ploughing { get; set; }

    /// <summary>Bounciness 0..1; the higher of two touching colliders counts.</summary>
    public float Restitution { get; set; }

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => GameObject.GetComponentInParent<Body>();

    // ---- the adapter's bookkeeping ----

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Stable number for contact pairs, given when the collider first joins the world.</summary>
    internal int Id { get; set; }

    /// <summary>The Jitter body of a static collider.</summary>
    internal RigidBody? StaticRigid { get; set; }

    /// <summary>The body whose Jitter body carries this collider's shapes.</summary>
    internal Body? Owner { get; set; }

    internal int SyncedVersion { get; set; }
    internal bool Queued { get; set; }

    internal bool InWorld => StaticRigid is not null || Owner is not null;

    /// <summary>Adds this collider's shapes, placed by <paramref name="frame"/> in the frame of the Jitter body that will carry them.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> shapes);

    /// <summary>Adds to the mass of a body: triggers and meshes do not.</summary>
    internal virtual bool HasVolume => !IsTrigger;

    protected internal override void OnEnable()
    {
        World = Engine.Physics;
        World.Queue(this);
    }

    protected internal override void OnDisable() => World?.Queue(this);

    protected internal override void OnDestroy() => World?.Queue(this);
}
