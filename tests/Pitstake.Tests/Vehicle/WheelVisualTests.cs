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
            visual.Position = new Vector3(50f, 50f, 50f);
            visual.Rotation = MathUtil.Euler(0f, 90f, 0f);
        }
        rig.Controller.carmotor(0f, 1f);
        foreach (var wheel in rig.Wheels)
        {
            wheel.GetWorldPose(out var position, out var rotation);
            var visual = wheel.Transform.GetChild(0);
            Assert.True(Vector3.Distance(position, visual.Position) < 1e-4f, $"{wheel.Name}: {visual.Position} vs {position}");
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, visual.Rotation)) > 0.9999f, $"{wheel.Name} rotation");
        }
    }

    [Fact]
    public void A_wheel_without_a_visual_is_skipped()
    {
        using var rig = CarRig.Create();
        rig.Engine.DestroyImmediate(rig.FrontLeft.Transform.GetChild(0).GameObject);
        Assert.Equal(0, rig.FrontLeft.Transform.ChildCount);
        rig.Controller.carmotor(1f, 1f);
        Assert.Equal(CarRig.SteerAngle, rig.FrontLeft.SteerAngle);
        Assert.Equal(CarRig.SteerAngle, rig.FrontRight.SteerAngle);
    }

    [Fact]
    public void WheelAlignment_follows_its_wheel_every_frame()
    {
        using var rig = CarRig.Create();
        var mesh = rig.Engine.ActiveScene.Create("loose wheel mesh");
        mesh.AddComponent<WheelAlignment>(a => a.CorrespondingCollider = rig.FrontRight);
        rig.Car.Transform.Position = new Vector3(3f, 1f, -2f);
        rig.Car.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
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
        Assert.Equal(1, rig.ErrorsMentioning("CorrespondingCollider"));
    }
}
