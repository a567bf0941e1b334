using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// The rigid-body world of one engine, over a Jitter2 world. Stepped by the game loop once per fixed
/// step: in each substep every wheel pushes its body, then Jitter moves the bodies and resolves contacts;
/// after the last substep the objects take their bodies' poses and the new contacts are reported.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    private readonly List<Body> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly uint[] ignoredLayers = new uint[32];
    private ContactTracker? contacts;
    private World? world;
    private bool bodiesJoined;
    private bool pushBeforeEachCall;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        beginCollide = OnBeginCollide;
        preSubStep = OnPreSubStep;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Substeps per fixed step (4 × 5 ms by default); the wheels' forces are recomputed in each.</summary>
    public int Substeps { get; set; } = 4;

    /// <summary>Passes over a body's tyres per substep; more makes four wheels agree more exactly.</summary>
    public int TyreIterations { get; set; } = 4;

    /// <summary>Bodies that take part in the physics, in the order they joined.</summary>
    public IReadOnlyList<Body> Bodies => bodies;

    /// <summary>Colliders on two layers that ignore each other never touch (line casts still see both).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    internal bool LayersCollide(int layerA, int layerB) => (ignoredLayers[layerA & 31] & (1u << (layerB & 31))) == 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>The Jitter world, made on first use so engines without physics cost nothing.</summary>
    private World JitterWorld
    {
        get
        {
            if (world is not null) return world;
            contacts = new ContactTracker(this);
            world = new World
            {
                // The wheels push between Jitter's substeps (PreSubStep); contacts are found once per step,
                // so the broad and narrow phase cost one pass a step, not one a substep.
                // The broad phase hands out touching pairs in the order of a hash set keyed with
                // System.HashCode, which is seeded afresh in every process; the regular solver takes the
                // contacts in that order, so the same race came out differently from one run of the game
                // to the next. This mode sorts them by creation order first.
                SolveMode = SolveMode.Deterministic,
                NarrowPhaseFilter = contacts,
            };
            world.DynamicTree.Filter = PairMayTouch;
            world.PreSubStep += preSubStep;
            return world;
        }
    }

    /// <summary>
    /// Two static colliders never need contacts; without this a track's road and ground overlapping in
    /// the broad phase would give tens of thousands of pairs to walk through every step.
    /// </summary>
    private static bool PairMayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var jitter = JitterWorld;
        jitter.Gravity = Gravity.ToJitter();
        Flush();
        int substeps = Math.Max(1, Substeps);
        float h = dt / substeps;
        // Jitter finds contacts once per call and keeps them through its substeps, which is enough while the
        // bodies fly free (the wheels are rays, pushing before every substep) and saves three passes of the
        // broad and narrow phase a step. Bodies that touch something get a fresh look at their contacts before
        // every substep: with the contacts of the step's start only, a box landing on the ground sinks in
        // deeper and a rocking post keeps on rocking. A body's first Jitter step leaves it where it is,
        // gravity and all, so a step in which one joined is cut up too, or it would hang still for 20 ms.
        var tracker = contacts!;
        int calls = bodiesJoined || AnyBodyInContact() ? substeps : 1;
        bodiesJoined = false;
        int perCall = substeps / calls;
        PrepareStep(h);
        tracker.BeginStep();
        foreach (var body in bodies)
            if (body.IsSimulated) body.FreezeIfRunaway(engine.Log);
        substepLength = h;
        if (jitter.SubstepCount != perCall) jitter.SubstepCount = perCall;
        // Cut up, the wheels push before each call as they did before contacts were found, not after.
        pushBeforeEachCall = calls > 1;
        for (int i = 0; i < calls; i++)
        {
            if (pushBeforeEachCall)
                foreach (var body in bodies)
                {
                    if (body.IsSimulated && body.FreezeIfRunaway(engine.Log)) continue;
                    Substep(body, h);
                }
            tracker.Substep = i;
            jitter.Step(dt / calls, multiThread: false);
        }
        foreach (var body in bodies)
        {
            if (body.IsSimulated && !body.FreezeIfRunaway(engine.Log)) body.WritePoseToObject();
            body.ClearPendingForces();
        }
        tracker.EndStep();
        DispatchContacts();
    }

    /// <summary>Whether Jitter holds contacts for any moving body (triggers never make any).</summary>
    private bool AnyBodyInContact()
    {
        foreach (var body in bodies)
            if (body.IsSimulated && body.Rigid!.Contacts.Count > 0) return true;
        return false;
    }

    internal void Dispose()
    {
        world?.Dispose();
        world = null;
    }

    // The engine disposes its world; nothing else may.
    void IDisposable.Dispose() => Dispose();
}
