using System.Numerics;

namespace Pitstake.Platform.Physics;

/// <summary>What happens to the bodies and their wheels inside a step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Jitter2.World.WorldStep preSubStep;
    private float substepLength;

    /// <summary>Before each of Jitter's substeps every wheel pushes its body.</summary>
    private void OnPreSubStep(Jitter2.TimeStep _)
    {
        if (pushBeforeEachCall) return;
        float h = substepLength;
        foreach (var body in bodies) Substep(body, h);
    }

    /// <summary>Poses given by hand, damping for the step, and where each wheel hangs and what it carries.</summary>
    private void PrepareStep(float h)
    {
        FollowStaticColliders();
        float weightPerKg = Gravity.Length();
        foreach (var body in bodies)
        {
            if (body.PickUpMovedObject())
                foreach (var w in body.WheelList) w.ForgetContact();
            if (body.IsSimulated)
            {
                body.ApplyDamping(h);
                body.UpdateCcd();
            }
            var wheels = body.WheelList;
            if (wheels.Count == 0) continue;
            foreach (var w in wheels) w.UpdateMount(body);
            WheelLoads.Share(wheels, body.Mass * weightPerKg);
        }
    }

    private void Substep(Body body, float h)
    {
        var rigid = body.Rigid!;
        var wheels = body.WheelList;
        bool simulated = body.IsSimulated;
        if (!simulated && wheels.Count == 0) return;

        ref var data = ref rigid.Data;
        var state = new BodyState
        {
            Position = data.Position.ToNumerics(),
            Rotation = data.Orientation.ToNumerics(),
            Velocity = data.Velocity.ToNumerics(),
            AngularVelocity = data.AngularVelocity.ToNumerics(),
            InverseMass = body.InverseMass,
            InverseInertia = simulated ? data.InverseInertiaWorld.ToMat3() : Mat3.Zero,
        };

        // Jitter adds gravity inside its step; the wheels must see it already, or a parked car would creep
        // downhill by the one substep of gravity that the tyres never got to hold back.
        var gravity = simulated && body.UseGravity ? Gravity * h : Vector3.Zero;
        if (simulated)
        {
            var keep = body.SubstepKeep;
            state.Velocity *= keep.Linear;
            state.AngularVelocity *= keep.Angular;
            state.Velocity += gravity;
            state.Velocity += body.PendingForce * (state.InverseMass * h);
            state.AngularVelocity += (state.InverseInertia.Transform(body.PendingTorque) + body.PendingAngularAcceleration) * h;
        }

        if (wheels.Count > 0)
        {
            for (int i = 0; i < wheels.Count; i++) wheels[i].Suspend(ref state, h, this, rigid, simulated);
            if (simulated)
            {
                for (int i = 0; i < wheels.Count; i++) wheels[i].PrepareTyre(ref state, h);
                int passes = Math.Max(1, TyreIterations);
                for (int pass = 0; pass < passes; pass++)
                    for (int i = 0; i < wheels.Count; i++) wheels[i].SolveTyre(ref state, h);
            }
            for (int i = 0; i < wheels.Count; i++) wheels[i].FinishSubstep(h, simulated);
        }

        if (simulated)
        {
            // Straight into the body's data: Jitter's setters would also wake the body (ours never sleep)
            // and touch its broad-phase entry on every write, which the step refreshes anyway.
            data.Velocity = (state.Velocity - gravity).ToJitter();
            data.AngularVelocity = state.AngularVelocity.ToJitter();
        }
    }
}
