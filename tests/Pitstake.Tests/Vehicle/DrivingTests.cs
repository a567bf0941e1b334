/*
 * Drives each car that ProvingGround.EveryCar supplies: a test holds keys, lets simulated time
 * pass with Run, then reads the car's transform, controller and wheels. Each test creates and
 * disposes its own ground, so no state passes between them. The mesh test also puts a
 * WheelMeshProbe in the scene, because the test body only sees the state left after Run returns.
 * The probe keeps the worst values and two latched flags from its FixedUpdate calls, and the test
 * judges them afterwards.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Platform.Input;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Vehicle;

/// <summary>Every car template on real wheels: steering, the standstill hold, the wheel meshes. The limits of each car are in <see cref="DrivingEnvelopeTests"/>.</summary>
public sealed class DrivingTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Steering_right_turns_the_car_toward_plus_x(int car)
    {
        using var ground = ProvingGround.Create(car);
        ground.Input.Hold(Key.W);
        // Speed comes first: a car that is barely rolling would hardly change its heading when the
        // steering is applied.
        ground.Run(1.5f);
        ground.Input.Hold(Key.D);
        ground.Run(2f);
        var forward = ground.Car.Transform.Forward;
        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: at {ground.Position}, heading {forward}");
        Assert.True(ground.Position.X > 1f, $"x = {ground.Position.X}");
        // The X of the forward vector is the sine of the yaw, so 0.3 asks for a turn of about 17
        // degrees.
        Assert.True(forward.X > 0.3f, $"heading {forward}");
        Assert.True(ground.Car.Transform.Up.Y > 0.8f, "still on its wheels");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Left_alone_on_a_gentle_slope_the_car_holds_still(int car)
    {
        using var ground = ProvingGround.Create(car, slopeDegrees: 6f);
        // One second to settle on the wheels, so that the drift measured from here on is sliding
        // and not the drop into place.
        ground.Run(1f);
        var start = ground.Position;
        ground.Run(5f);
        float drift = Vector3.Distance(start, ground.Position);
        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: drift over 5 s on 6 degrees {drift * 1000f:0.0} mm");
        // No key was touched, so the controller itself must have set this brake.
        Assert.Equal(1, ground.Controller.handbrakeInput);
        Assert.True(drift < 0.05f, $"slid {drift} m");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void The_wheel_meshes_sit_on_the_physics_wheels_and_the_ground(int car)
    {
        using var ground = ProvingGround.Create(car);
        // Looks at the meshes in each physics step, right after the car's own step has placed them.
        var probe = ground.Engine.ActiveScene.Create("probe").AddComponent<WheelMeshProbe>(p => p.car = ground.Controller);
        ground.Input.Hold(Key.W);
        ground.Input.Hold(Key.A);
        ground.Run(2f);
        // Without this check a probe that never ran would pass the next two asserts on its
        // starting values, 0 and 1.
        Assert.True(probe.Steps >= 99, $"{probe.Steps} steps seen");
        Assert.True(probe.WorstDistance < 1e-4f, $"mesh {probe.WorstDistance} m from its wheel");
        Assert.True(probe.WorstDot > 0.9999f, $"mesh turned away from its wheel: {probe.WorstDot}");
        Assert.True(probe.Rolled, "the meshes roll with their wheels");
        Assert.True(probe.Steered, "the front meshes steer");

        ground.Input.ReleaseAll();
        ground.Run(3f);
        foreach (var wheel in ground.Controller.m_WheelColliders)
        {
            Assert.True(wheel!.IsGrounded, $"{wheel.Name} in the air");
            var visual = wheel.Transform.GetChild(0);
            // The mesh centre should stand one radius above ground height 0, give or take 4 cm.
            Assert.InRange(visual.Position.Y - wheel.Radius, -0.04f, 0.04f);
        }
    }

    private sealed class WheelMeshProbe : Pitstake.Platform.Core.Component
    {
        public Pitstake.Game.vehicle.carcontr? car;
        public int Steps;
        public float WorstDistance;
        /// <summary>
        /// Starts at the best possible value, 1 for equal unit quaternions, so a mismatch can only
        /// lower it.
        /// </summary>
        public float WorstDot = 1f;
        public bool Rolled;
        public bool Steered;
        private Quaternion? firstRearRelative;

        protected internal override void FixedUpdate()
        {
            Steps++;
            var body = car!.Transform.Rotation;
            foreach (var wheel in car.m_WheelColliders)
            {
                wheel!.GetWorldPose(out var position, out var rotation);
                var visual = wheel.Transform.GetChild(0);
                WorstDistance = MathF.Max(WorstDistance, Vector3.Distance(position, visual.Position));
                // A quaternion and its negative are the same rotation, hence the absolute value;
                // 0.9999 allows about 1.6 degrees.
                WorstDot = MathF.Min(WorstDot, MathF.Abs(Quaternion.Dot(rotation, visual.Rotation)));
            }
            // Seen from the body: the rear mesh turns about its axle, the front mesh is yawed.
            var rear = Quaternion.Inverse(body) * car.m_WheelColliders[0]!.Transform.GetChild(0).Rotation;
            firstRearRelative ??= rear;
            // Below 0.99 means more than about 16 degrees away from the first step's pose; one
            // such step is enough.
            if (MathF.Abs(Quaternion.Dot(rear, firstRearRelative.Value)) < 0.99f) Rolled = true;
            var frontForward = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(body) * car.m_WheelColliders[2]!.Transform.GetChild(0).Rotation);
            // Rolling only shortens this X, so passing -0.2 takes at least 11.5 degrees of yaw.
            if (frontForward.X < -0.2f) Steered = true;
        }
    }
}
