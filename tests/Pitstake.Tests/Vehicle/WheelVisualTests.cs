/*
 * Checks that visible wheels follow the physics wheels, by the two routes the game has: carmotor,
 * which places the first child of each wheel, and the WheelAlignment component, which places a
 * separate mesh. The tests move a visual or the car, make one call or step, and compare the result
 * with GetWorldPose. Both routes are also tried with a piece missing, where the rest must carry
 * on.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class WheelVisualTests
{
    [Fact]
    public void Carmotor_puts_every_visual_wheel_on_its_physics_wheels_pose()
    {
        using var rig = CarRig.Create();
        foreach (var wheel in rig.Wheels)
        {
            var visual = wheel.Transform.GetChild(0);
            // Puts the visual far from its wheel, so a match afterwards can only come from the
            // call.
            visual.Position = new Vector3(50f, 50f, 50f);
            visual.Rotation = MathUtil.Euler(0f, 90f, 0f);
        }
        rig.Controller.carmotor(0f, 1f);
        foreach (var wheel in rig.Wheels)
        {
            wheel.GetWorldPose(out var position, out var rotation);
            var visual = wheel.Transform.GetChild(0);
            Assert.True(Vector3.Distance(position, visual.Position) < 1e-4f, $"{wheel.Name}: {visual.Position} vs {position}");
            // A quaternion and its negative are the same rotation, hence the absolute value. Above
            // 0.9999 means less than about 1.6 degrees apart.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, visual.Rotation)) > 0.9999f, $"{wheel.Name} rotation");
        }
        // The poses carry this call's steer: the front visuals point the steer angle right of the car, the rear straight on.
        foreach (var (wheel, yaw) in new[] { (rig.FrontLeft, CarRig.SteerAngle), (rig.FrontRight, CarRig.SteerAngle), (rig.RearLeft, 0f), (rig.RearRight, 0f) })
        {
            var forward = Vector3.Transform(Vector3.UnitZ, wheel.Transform.GetChild(0).Rotation);
            // Yaw from +z towards +x: a forward of (0, 0, 1) gives 0 degrees and (1, 0, 0) gives
            // 90.
            Assert.Equal(yaw, MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg, 2);
        }
    }

    [Fact]
    public void A_wheel_without_a_visual_is_skipped_and_the_rest_of_the_call_still_runs()
    {
        using var rig = CarRig.Create();
        // The first wheel whose visual is placed: a call that stopped there would still have written the
        // front steer, but neither the other visuals nor the rear axle's torque.
        rig.Engine.DestroyImmediate(rig.FrontLeft.Transform.GetChild(0).GameObject);
        // Makes sure the visual is already gone before the call, or the test would prove nothing.
        Assert.Equal(0, rig.FrontLeft.Transform.ChildCount);
        var others = new[] { rig.FrontRight, rig.RearLeft, rig.RearRight };
        foreach (var wheel in others) wheel.Transform.GetChild(0).Position = new Vector3(50f, 50f, 50f);

        rig.Controller.carmotor(1f, 1f);

        Assert.Equal(CarRig.SteerAngle, rig.FrontLeft.SteerAngle);
        Assert.Equal(CarRig.SteerAngle, rig.FrontRight.SteerAngle);
        Assert.Equal(CarRig.Torque, rig.RearLeft.MotorTorque);
        Assert.Equal(CarRig.Torque, rig.RearRight.MotorTorque);
        foreach (var wheel in others)
        {
            wheel.GetWorldPose(out var position, out _);
            Assert.True(Vector3.Distance(position, wheel.Transform.GetChild(0).Position) < 1e-4f, $"{wheel.Name}'s visual was not placed");
        }
        // A missing visual is a quiet skip, not a caught and logged exception.
        Assert.Equal(0, rig.ErrorsMentioning("carmotor"));
    }

    [Fact]
    public void WheelAlignment_follows_its_wheel_every_frame()
    {
        using var rig = CarRig.Create();
        // The mesh is not parented to the car, so it can only move if the component moves it.
        var mesh = rig.Engine.ActiveScene.Create("loose wheel mesh");
        mesh.AddComponent<WheelAlignment>(a => a.CorrespondingCollider = rig.FrontRight);
        rig.Car.Transform.Position = new Vector3(3f, 1f, -2f);
        rig.Car.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        // A single step must be enough: the mesh has to match the pose the wheel has after that
        // same frame.
        rig.Engine.Step(1);
        rig.FrontRight.GetWorldPose(out var position, out var rotation);
        Assert.True(Vector3.Distance(position, mesh.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, mesh.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void WheelAlignment_without_a_wheel_logs_and_stays_put()
    {
        using var rig = CarRig.Create();
        var mesh = rig.Engine.ActiveScene.Create("unhooked");
        mesh.AddComponent<WheelAlignment>();
        rig.Engine.Step(2);
        Assert.Equal(Vector3.Zero, mesh.Transform.Position);
        // Two frames ran but one error is expected, so the component must not repeat it on each
        // frame.
        Assert.Equal(1, rig.ErrorsMentioning("CorrespondingCollider"));
    }
}
