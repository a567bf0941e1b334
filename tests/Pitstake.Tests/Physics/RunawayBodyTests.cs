/*
 * Checks that one body with a broken state cannot spoil the simulation for the rest. Two boxes
 * fall side by side, one is given an invalid velocity, spin or position, and the engine keeps
 * stepping. The broken box must end up kinematic at a finite position with an error logged, while
 * the other lands normally.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Physics;

public class RunawayBodyTests
{
    public static TheoryData<string> Runaways => new() { "nan velocity", "infinite spin", "fell out of the world" };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_body_that_runs_away_is_frozen_and_the_world_goes_on(string how)
    {
        Body? runaway = null, other = null;
        var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            runaway = PhysicsScene.Box(scene, "runaway", new Vector3(0f, 2f, 0f), Vector3.One);
            other = PhysicsScene.Box(scene, "other", new Vector3(10f, 2f, 0f), Vector3.One);
        });
        // After 0.1 s both boxes are still in the air, so the fault strikes a body that is already
        // moving.
        engine.Steps(5);

        switch (how)
        {
            case "nan velocity": runaway!.Velocity = new Vector3(float.NaN, 0f, 0f); break;
            case "infinite spin": runaway!.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f); break;
            default: runaway!.Transform.Position = new Vector3(0f, -2_000_000f, 0f); break;
        }
        // This is one second, and the other box needs about 0.55 s to fall its 1.5 m, so it has
        // time to land and settle with its centre near 0.5.
        engine.Steps(50);

        Assert.True(runaway.IsKinematic);
        var p = runaway.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"pose {p}");
        Assert.True(engine.Log.Contains("'runaway' left the world", LogLevel.Error));
        // The rest of the world still steps: the other box has settled on the ground.
        Assert.InRange(other!.Transform.Position.Y, 0.4f, 0.6f);
        // Only the broken body may be frozen.
        Assert.False(other.IsKinematic);
    }
}
