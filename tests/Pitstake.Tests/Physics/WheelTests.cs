/*
 * Runs the test car on simulated ground and checks how its wheels carry, drive, steer, brake,
 * slide and report their pose. Most tests take their scene from Flat; those that need a slope, a
 * pallet or a frozen body build their own. The usual course is to let the car settle, set a
 * velocity or a wheel input, step the engine, and compare the result with a range worked out from
 * mass, wheel radius and gravity. Lowest and highest points are gathered after single steps,
 * because a reading at the end would miss a dip or a bounce.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class WheelTests
{
    /// <summary>
    /// Builds flat ground, as a box or a mesh, with one car on it. A lambda cannot capture an out
    /// parameter, so the car passes through a local that the scene callback fills before Create
    /// returns. The caller owns the engine and disposes it.
    /// </summary>
    private static Engine Flat(out TestCar car, Vector3? at = null, bool mesh = false, Action<Wheel>? wheel = null)
    {
        TestCar built = null!;
        var engine = PhysicsScene.Create(scene =>
        {
            if (mesh) PhysicsScene.GroundMesh(scene);
            else PhysicsScene.GroundBox(scene);
            built = TestCar.Build(scene, at ?? Vector3.Zero, wheel: wheel);
        });
        car = built;
        return engine;
    }

    [Fact]
    public void A_car_left_alone_settles_at_its_ride_height_and_stays_there()
    {
        using var engine = Flat(out var car, at: new Vector3(0f, 0.05f, 0f));
        engine.Seconds(2f);
        var settled = car.Position;

        float lowest = float.MaxValue, highest = float.MinValue;
        // Fifty steps make a second, so this watches for ten seconds: long enough for a slow creep
        // to add up past a millimetre.
        for (int i = 0; i < 500; i++)
        {
            engine.Steps(1);
            lowest = MathF.Min(lowest, car.Position.Y);
            highest = MathF.Max(highest, car.Position.Y);
        }

        // The mounts were hung for this height: the wheels carry the car exactly there, without sinking or a quiver.
        Assert.InRange(settled.Y, -0.005f, 0.005f);
        Assert.True(highest - lowest < 1e-3f, $"bobbed between {lowest} and {highest}");
        Assert.True(Vector3.Distance(settled, car.Position) < 1e-3f, $"crept from {settled} to {car.Position}");
        Assert.True(car.Speed < 1e-3f);
        var loads = new float[4];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(car.Wheels[i].GetGroundHit(out var hit));
            loads[i] = hit.Force;
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 1e-3f && MathF.Abs(hit.ForwardSlip) < 1e-3f);
            Assert.Equal("ground", hit.Collider!.Name);
        }
        // The wheels carry the whole weight, the front pair more: the centre of mass sits 0.1 m forward.
        Assert.Equal(TestCar.Mass * 9.81f, loads.Sum(), 0);
        // Moments about the centre of mass give the split: 1.3 + 0.1 m to the rear axle over 1.3 -
        // 0.1 m to the front one, 1.4 / 1.2 = 1.17 times as much load on a front wheel as on a
        // rear wheel.
        Assert.Equal((TestCar.HalfBase + 0.1f) / (TestCar.HalfBase - 0.1f), loads[2] / loads[0], 2);
    }

    [Theory]
    [InlineData(3000f, 0f, 0.05f)]
    [InlineData(0f, 5f, 100f)]
    public void On_a_five_degree_slope_the_brakes_hold_the_car_and_without_them_it_rolls(float brake, float minMoved, float maxMoved)
    {
        TestCar car = null!;
        var tilt = MathUtil.Euler(-5f, 0f, 0f); // the ground rises toward +z
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene, tilt: tilt);
            // Position and rotation both take the ground's tilt, so the car starts square to the
            // slope, 2 cm off it, and lands on four wheels together.
            car = TestCar.Build(scene, Vector3.Transform(new Vector3(0f, 0.02f, 0f), tilt), tilt);
        });
        car.Brake(brake);
        // The first two seconds take up the landing, so that it does not count as movement.
        engine.Seconds(2f);
        var start = car.Position;
        engine.Seconds(10f);
        // Gravity along the slope is 9.81 × sin 5° = 0.855 m/s². Without drag, the ten seconds
        // after the first two would cover 0.5 × 0.855 × (12² - 2²) = 60 m; rolling drag shortens
        // that, and the unbraked range of 5 to 100 m leaves room for it.
        float moved = Vector3.Distance(start, car.Position);
        Assert.InRange(moved, minMoved, maxMoved);
        // Only the free car has a direction worth checking; the braked one may shift by a few
        // centimetres at most.
        if (brake == 0f) Assert.True(car.Position.Z < start.Z, "rolls downhill, toward -z");
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_in_a_straight_line()
    {
        using var engine = Flat(out var car);
        engine.Seconds(1f);
        car.Drive(800f);
        engine.Seconds(5f);

        // 2 × 800 N·m at 0.35 m pushes 1200 kg at about 3.8 m/s²; the tyres grip, so nearly all of it arrives.
        Assert.InRange(car.Body.Velocity.Z, 16f, 20f);
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, $"drifted to x {car.Position.X}");
        Assert.True(MathF.Abs(PhysicsScene.Heading(car.Root.Transform)) < 0.5f);
        Assert.True(car.RearLeft.Rpm > 0f && car.FrontLeft.Rpm > 0f);
        // Rolling front wheels spin at the road speed.
        Assert.Equal(car.Body.Velocity.Z, car.FrontLeft.AngularVelocity * TestCar.Radius, 0);
        car.RearLeft.GetGroundHit(out var hit);
        // Below the forward curve's peak at 0.4 the tyre still grips. Each rear wheel passes 800 /
        // 0.35 = 2286 N, against a load of about 2700 N at rest that grows as the car accelerates.
        Assert.InRange(hit.ForwardSlip, 0f, 0.4f);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(-5f, -1)]
    public void A_positive_steer_angle_turns_the_car_toward_plus_x(float steer, int side)
    {
        using var engine = Flat(out var car);
        engine.Seconds(0.5f);
        // The car needs speed before it can turn; the light torque that follows keeps it from
        // slowing in the bend.
        car.Body.Velocity = new Vector3(0f, 0f, 12f);
        car.Drive(300f);
        engine.Seconds(0.5f);
        car.Steer(steer);
        engine.Seconds(2f);

        Assert.Equal(side, MathF.Sign(PhysicsScene.Heading(car.Root.Transform)));
        Assert.Equal(side, MathF.Sign(car.Position.X));
        // The sign alone would pass for a car that barely turned. Without slip, 12 m/s at 5° on a
        // 2.6 m wheelbase yaws 12 × tan 5° / 2.6 = 0.40 rad/s, about 46° in two seconds.
        Assert.True(MathF.Abs(PhysicsScene.Heading(car.Root.Transform)) > 20f, $"heading {PhysicsScene.Heading(car.Root.Transform)}");
        // Normal cornering: the tyres grip, well inside their peak slip.
        foreach (var w in car.Wheels)
        {
            w.GetGroundHit(out var hit);
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 0.2f, $"{w.Name} slips {hit.SidewaysSlip}");
        }
    }

    [Fact]
    public void Brake_torque_stops_the_car_and_does_not_drive_it_backward()
    {
        using var engine = Flat(out var car);
        engine.Seconds(0.5f);
        car.Body.Velocity = new Vector3(0f, 0f, 20f);
        // Setting the body's velocity does not spin the wheels; this half second lets the road
        // bring them up to speed before braking.
        engine.Seconds(0.5f);
        float from = car.Position.Z;
        car.Brake(900f);
        float lastZ = car.Position.Z;
        // At about 8.6 m/s² the car stops in some 2.3 s. The rest of these six seconds shows that
        // brakes still applied do not push a standing car backward.
        for (int i = 0; i < 300; i++)
        {
            engine.Steps(1);
            Assert.True(car.Position.Z >= lastZ - 1e-4f, "rolled back");
            Assert.True(car.FrontLeft.AngularVelocity >= 0f, "brake turned the wheel backward");
            lastZ = car.Position.Z;
        }
        Assert.True(car.Speed < 0.01f, $"still at {car.Speed} m/s");
        // 4 × 900 N·m at 0.35 m is about 0.87 g: about 23 m from 20 m/s.
        Assert.InRange(car.Position.Z - from, 18f, 30f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_dropped_at_200_kmh_onto_the_ground_does_not_go_through(bool mesh)
    {
        using var engine = Flat(out var car, at: new Vector3(0f, 4f, 0f), mesh: mesh);
        // At 55.6 m/s the car falls 1.1 m in a fiftieth of a second, twice the 0.55 m from a mount
        // to the bottom of its hanging wheel, so contact found only at the end of such a step
        // could come too late.
        car.Body.Velocity = new Vector3(0f, -200f / 3.6f, 0f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            engine.Steps(1);
            lowest = MathF.Min(lowest, car.Position.Y);
        }
        // The bump stops catch it: the mounts never come below the ground, the body never touches it.
        Assert.True(lowest > -0.3f, $"sank to {lowest}");
        // Three seconds after release the car must also have come back up to its ride height and
        // be at rest there.
        Assert.InRange(car.Position.Y, -0.05f, 0.05f);
        Assert.True(car.Speed < 0.05f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void A_car_at_200_kmh_runs_across_a_mesh_on_its_wheels()
    {
        // Starting far back leaves room for the run: twelve seconds at 55.6 m/s cover 667 m, from
        // z -400 to about +267.
        using var engine = Flat(out var car, at: new Vector3(0f, 0f, -400f), mesh: true);
        engine.Seconds(0.5f);
        car.Body.Velocity = new Vector3(0f, 0f, 200f / 3.6f);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            // Torque is on only below the target speed, which makes up for rolling drag without
            // letting the car run away.
            car.Drive(car.Speed < 200f / 3.6f ? 1500f : 0f);
            engine.Steps(1);
            lowest = MathF.Min(lowest, car.Position.Y);
            highest = MathF.Max(highest, car.Position.Y);
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} left the road at z {car.Position.Z}"));
        }
        Assert.True(car.Position.Z > 200f, $"only reached z {car.Position.Z}");
        Assert.InRange(lowest, -0.03f, 0.03f);
        Assert.InRange(highest, -0.03f, 0.03f);
    }

    [Fact]
    public void The_wheel_pose_follows_suspension_travel_steering_and_rolling()
    {
        // Two metres up, the ground is out of the wheels' reach, so the first pose is that of a
        // freely hanging wheel.
        using var engine = Flat(out var car, at: new Vector3(0f, 2f, 0f));
        var wheel = car.FrontRight;
        engine.Steps(1);

        // In the air the wheel hangs at the end of its travel.
        wheel.GetWorldPose(out var hanging, out _);
        // Mount and centre are read at the same moment, so the car's fall so far cancels out and
        // only the travel of 0.2 m remains.
        Assert.Equal(wheel.Transform.Position.Y - TestCar.Travel, hanging.Y, 3);

        engine.Seconds(3f);
        // On the ground, under the car's weight, the centre is one radius up: halfway through the travel.
        wheel.GetWorldPose(out var standing, out var rotation);
        Assert.Equal(TestCar.Radius, standing.Y, 2);
        Assert.Equal(wheel.Transform.Position.Y - TestCar.Travel * 0.5f, standing.Y, 2);
        Assert.Equal(TestCar.HalfTrack, standing.X, 2);

        // Steering turns the axle; the wheel's roll turns about the axle, so the axle alone shows the steer.
        wheel.SteerAngle = 30f;
        // No step comes between: the pose must show a new steer angle at once.
        wheel.GetWorldPose(out _, out rotation);
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        // A turn of 30° toward +x takes the axle from (1, 0, 0) to (cos 30°, 0, -sin 30°) =
        // (0.866, 0, -0.5).
        Assert.True(Vector3.Distance(new Vector3(MathF.Sqrt(3f) / 2f, 0f, -0.5f), axle) < 0.01f, $"axle {axle}");

        // Rolling forward a little turns the top of the wheel forward: about the wheel's own x axis.
        wheel.SteerAngle = 0f;
        wheel.GetWorldPose(out _, out var before);
        car.Body.Velocity = new Vector3(0f, 0f, 1f);
        // Ten steps at 1 m/s roll 0.2 m, or 0.2 / 0.35 = 0.57 rad: less than a quarter turn, so
        // the top of an upright wheel moves plainly forward, by about 0.54.
        engine.Steps(10);
        wheel.GetWorldPose(out _, out var after);
        var topBefore = Vector3.Transform(new Vector3(0f, 1f, 0f), before);
        var topAfter = Vector3.Transform(new Vector3(0f, 1f, 0f), after);
        Assert.True(topAfter.Z > topBefore.Z + 0.1f, $"top went from {topBefore} to {topAfter}");
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, after).X - 1f) < 1e-3f, "the axle stays across the car");
    }

    [Fact]
    public void A_car_pushed_sideways_slides_and_loses_speed_no_faster_than_its_grip_allows()
    {
        using var engine = Flat(out var car);
        engine.Seconds(1f);
        car.Body.Velocity = new Vector3(12f, 0f, 0f);
        // One step is enough for the wheels to report the slide while the car still has nearly its
        // full speed.
        engine.Steps(1);
        car.RearLeft.GetGroundHit(out var hit);
        Assert.True(MathF.Abs(hit.SidewaysSlip) > 0.9f, $"sideways slip {hit.SidewaysSlip}");

        engine.Seconds(0.5f);
        // A slide keeps 75 % of the peak grip of 1 g: it takes well over a second to stop, not an instant.
        Assert.InRange(car.Body.Velocity.X, 12f - 0.5f * 9.81f * 1.05f, 12f - 0.5f * 9.81f * 0.6f);
        engine.Seconds(3f);
        Assert.True(car.Speed < 0.05f);
        Assert.True(MathF.Abs(car.Root.Transform.Up.Y - 1f) < 0.01f, "stayed on its wheels");
    }

    [Fact]
    public void A_wheel_stands_on_a_moving_body_and_pushes_it_back()
    {
        TestCar car = null!;
        Body pallet = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            // Ice under the pallet, so the wheels can push it.
            PhysicsScene.GroundBox(scene).GetComponent<Collider>()!.Friction = 0.02f;
            pallet = PhysicsScene.Box(scene, "pallet", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 6f), 500f);
            // The pallet is 0.5 m high and centred at 0.25 m, so its top is at 0.5 m and the car
            // drops the last 5 cm onto it.
            car = TestCar.Build(scene, new Vector3(0f, 0.55f, 0f));
        });
        engine.Seconds(2f);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            // The contact must name the pallet, not the ground beneath it.
            Assert.Same(pallet.GameObject.GetComponent<Collider>(), hit.Collider);
        });
        Assert.InRange(car.Position.Y, 0.49f, 0.52f);
        Assert.True(pallet.Velocity.Length() < 0.01f);

        // Driving off it kicks the pallet backward.
        car.Drive(1500f);
        // Short enough for the wheels to stay on the pallet: even if the full 8571 N of drive
        // arrived, car and pallet would part by only about 1.1 m, and the front wheels start 1.7 m
        // from the edge.
        engine.Seconds(0.3f);
        Assert.True(pallet.Velocity.Z < -0.05f, $"pallet at {pallet.Velocity}");
    }

    [Fact]
    public void A_frozen_car_stands_on_its_wheels_and_starts_cleanly_when_released()
    {
        TestCar car = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            car = TestCar.Build(scene, Vector3.Zero);
            // Set while the scene is being built, before any step, so the car has no chance to
            // drop or pick up speed first.
            car.Body.IsKinematic = true;
        });
        // Torque on a frozen car is the hard case: the wheels must not turn or store spin that
        // would be let loose on release.
        car.Drive(2000f);
        engine.Seconds(1f);

        // Frozen: no motion, no spin, but the wheels touch the road and show it.
        Assert.Equal(Vector3.Zero, car.Position);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(0f, w.Rpm);
            w.GetWorldPose(out var centre, out _);
            Assert.Equal(TestCar.Radius, centre.Y, 2);
        });

        // Cleared before the release, so that any movement afterwards comes from the suspension or
        // leftover spin and not from the motor.
        car.Drive(0f);
        car.Body.IsKinematic = false;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            engine.Steps(1);
            lowest = MathF.Min(lowest, car.Position.Y);
            highest = MathF.Max(highest, car.Position.Y);
        }
        Assert.True(highest - lowest < 0.01f, $"jolted between {lowest} and {highest}");
        Assert.True(car.Speed < 0.01f);
    }
}
