/*
 * Checks the AI driver while it sits disabled on each car template, after a release hands it the
 * car, and when its path or car is unusable. The release tests stand a real car on a TrackGround,
 * run the ground so the car settles, and only then release the driver, because from that point it
 * commands the wheels. They read back its direction flags, the wheels' steer and torque, or the
 * car's position. The unusable set-ups run mainly on the floating DriverRig, which lets a test
 * spoil one setting before the driver's first frame.
 */
using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Vehicle;
using Xunit;

namespace Pitstake.Tests.Ai;

/// <summary>The driver every car template carries, and what it does once a race releases it.</summary>
public sealed class DriverSetupTests
{
    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Every_car_carries_its_driver_switched_off(int index)
    {
        using var ground = TrackGround.Create();
        var car = ground.Car(index, Vector3.Zero);
        ground.Run(0.5f);
        var driver = car.GetComponent<carsteeringai>();
        Assert.NotNull(driver);
        Assert.False(driver.Enabled);
        // Half a second of running has not moved the driver past Awoken, since a disabled
        // component is not started. That keeps the controller's AI flag false until a race enables
        // the driver.
        Assert.Equal(ComponentState.Awoken, driver.State);
        Assert.Same(car.GetComponent<carcontr>(), driver.mycar);
        Assert.Same(car.Transform.Find(objectnames.collider)!.GameObject, driver.collider);
        Assert.Equal("Player", driver.collider!.Tag);
        Assert.False(car.GetComponent<carcontr>()!.AI);

        Assert.InRange(driver.pathpointradius, 12f, 18f);
        Assert.InRange(driver.maxTurnSpeed, 30f, 60f);
        Assert.InRange(driver.rayLenth, 12f, 20f);
        // The straight probes end 0.5 m short of rayLenth, so this keeps their length above zero.
        // With DriverRig's values they run from 2.5 m to 15.5 m.
        Assert.True(driver.rayLenth - 0.5f > driver.rayZMargin);
        Assert.True(Layers.InMask(Layers.Car, driver.layer) && Layers.InMask(Layers.Obstacle, driver.layer));
        // Rails, walls, trees and rocks stop a car as surely as an obstacle on the road does.
        Assert.True(Layers.InMask(TrackLayers.Barrier, driver.layer) && Layers.InMask(TrackLayers.Scenery, driver.layer));
        Assert.False(Layers.InMask(Layers.Ground, driver.layer), "the probes must never see the road or the terrain");

        // The probes start ahead of the car's own collider, and run just outside its sides.
        var box = driver.collider.GetComponent<BoxCollider>()!;
        Assert.True(driver.rayZMargin > box.Center.Z + box.Size.Z / 2f, "the probes start inside the car");
        // For a collider 1.8 m wide the margin must lie between 1.0 m and 1.4 m from the car's
        // centre line.
        Assert.InRange(driver.rayXMargin, 0.5f * box.Size.X + 0.1f, 0.5f * box.Size.X + 0.5f);
    }

    /// <summary>
    /// Gives two rows per template, one behind each extreme of body height, because a probe at a
    /// fixed height could pass over a low car or under a high one.
    /// </summary>
    public static TheoryData<int, int> EveryCarBehindTheLowestAndTheHighest()
    {
        var data = new TheoryData<int, int>();
        int formula = CarTemplates.IndexOf("Formula"), pickup = CarTemplates.IndexOf("Pickup");
        for (int i = 0; i < CarTemplates.Count; i++)
        {
            data.Add(i, formula);
            data.Add(i, pickup);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCarBehindTheLowestAndTheHighest))]
    public void A_released_driver_sees_a_car_ahead_but_not_itself(int index, int other)
    {
        using var ground = TrackGround.Create();
        var car = ground.Car(index, Vector3.Zero);
        ground.Run(1f);
        var path = ground.Path([new Vector3(0f, 0f, 200f)]);
        // Read before the release, because the driver overwrites maxMotorTorque with the design
        // value divided by 1.5.
        var design = car.GetComponent<carcontr>()!.maxMotorTorque;
        var driver = TrackGround.Release(car, path);
        ground.Run(0.1f);

        // Alone, it heads straight for the point ahead: it does not take itself for an obstacle.
        Assert.True(car.GetComponent<carcontr>()!.AI);
        Assert.Equal("AI", driver.collider!.Tag);
        Assert.Equal(design / 1.5f, car.GetComponent<carcontr>()!.maxMotorTorque, 3);
        Assert.Equal((true, false, false, false), (driver.forward, driver.backward, driver.right, driver.left));
        Assert.Equal(0f, TrackGround.Steer(car));
        Assert.Equal(design / 1.5f, TrackGround.Torque(car), 3);

        // A car standing 9 m ahead, offset into the driver's left lane only: the right side is clear,
        // so the driver turns 10 degrees right.
        var x = car.GetComponent<carsteeringai>()!.rayXMargin;
        // The offset starts from where the car is now, as it has been driving since the release.
        // With a margin of 0.8 m the other car's centre sits 1.1 m to the left, so it blocks the
        // left probe at -0.8 m if its half width exceeds 0.3 m, and stays clear of the right one
        // below 1.9 m.
        ground.Car(other, car.Transform.Position + new Vector3(-(x + 0.3f), 0f, 9f));
        ground.Run(0.5f);
        Assert.True(driver.right && driver.forward);
        Assert.Equal(10f, TrackGround.Steer(car), 3);
    }

    /// <summary>
    /// The ramp spans both lanes, so if the probes saw it the driver would reverse with its wheels
    /// turned 25 degrees. It is ignored because the Ground layer is outside the driver's mask.
    /// </summary>
    [Fact]
    public void A_rise_of_the_road_ahead_is_not_an_obstacle()
    {
        using var ground = TrackGround.Create();
        var car = ground.Car(0, Vector3.Zero);
        // A 12 degree ramp starting 4 m ahead: the probes, 0.6 m up, meet its surface 7 m ahead.
        var ramp = ground.Box("ramp", new Vector3(0f, -0.5f, 4f + 15f), new Vector3(12f, 1f, 30f), Layers.Ground);
        ramp.Transform.Rotation = MathUtil.Euler(-12f, 0f, 0f);
        // Replaces the position given at creation: the centre goes 15 m, half the box's length, up
        // the incline and half its thickness down. The near top edge then lies at about y = -0.01,
        // z = 3.9, level with the road instead of forming a step.
        ramp.Transform.Position = new Vector3(0f, 15f * MathF.Sin(12f * MathUtil.Deg2Rad) - 0.5f, 4f + 15f * MathF.Cos(12f * MathUtil.Deg2Rad));
        ground.Run(1f);
        var driver = TrackGround.Release(car, ground.Path([new Vector3(0f, 0f, 200f)]));
        ground.Run(0.1f);
        Assert.Equal((true, false, false, false), (driver.forward, driver.backward, driver.right, driver.left));
        Assert.Equal(0f, TrackGround.Steer(car));
    }

    /// <summary>Paths a driver cannot follow: it parks the car with one log line and never fails.</summary>
    public static TheoryData<string> BrokenPaths => new()
    {
        "no path", "a path without waypoint", "a path without points", "start point past the end", "start point below 0",
        "a removed point", "no car",
    };

    [Theory]
    [MemberData(nameof(BrokenPaths))]
    public void A_driver_without_a_usable_path_holds_still(string what)
    {
        // Both points lie 20 degrees to the right, so a driver that followed them would show motor
        // torque and a right steer. The configure callback runs after the rig's valid values are
        // set, so each case spoils just one of them.
        using var rig = DriverRig.Create(
            [DriverRig.Bearing(20f, 40f), DriverRig.Bearing(20f, 80f)],
            configure: a =>
            {
                switch (what)
                {
                    case "no path": a.path = null; break;
                    case "a path without waypoint": a.path = a.path!.GameObject.Scene!.Create("bare").Transform; break;
                    case "a path without points": a.path!.GameObject.GetComponent<waypoint>()!.Waypoints = []; break;
                    // Two points make 0 and 1 the valid indexes, so 2 is the first one past the
                    // end.
                    case "start point past the end": a.pathstartpoint = 2; break;
                    case "start point below 0": a.pathstartpoint = -1; break;
                    // The gap is at index 1 while the drive would begin at the intact point 0, so
                    // the driver must hold still for a gap it has not reached.
                    case "a removed point": a.path!.GameObject.GetComponent<waypoint>()!.Waypoints![1] = null!; break;
                    case "no car": a.mycar = null; break;
                }
            });
        // Many frames, so that a message repeated each frame would break the count of one.
        rig.Frames(300);

        Assert.Equal(1, rig.LogLines("holds still"));
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.True(rig.Driver.Holding);
        // Without a controller the driver has nothing to take over or brake, so the wheel checks
        // below do not apply.
        if (what == "no car")
        {
            Assert.False(rig.Rig.Controller.AI);
            return;
        }
        Assert.True(rig.Rig.Controller.AI);
        Assert.Equal("AI", rig.Collider.Tag);
        Assert.All(rig.Rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.All(rig.Rig.Wheels, w => Assert.Equal(0f, w.SteerAngle));
        // Every drive command releases the brakes the rig applied beforehand, so full brake torque
        // shows the car is still held.
        Assert.All(rig.Rig.Wheels, w => Assert.Equal(CarRig.BrakeTorque, w.BrakeTorque));
    }

    [Fact]
    public void A_parked_driver_keeps_its_car_on_a_slope_after_the_start()
    {
        // A 10 degree slope rising along +z, its top face through the origin.
        var tilt = MathUtil.Euler(-10f, 0f, 0f);
        using var ground = TrackGround.Create(scene =>
        {
            var slope = scene.Create("slope");
            slope.Layer = Layers.Ground;
            slope.Transform.Position = new Vector3(0f, 0.01f, 0f);
            slope.Transform.Rotation = tilt;
            slope.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(40f, 1f, 80f);
                // Half the thickness below the pivot, so the top face passes through the pivot and
                // tilting does not shift it there.
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
        });
        // Spawned 0.2 m off the surface along the slope's own normal and with the same tilt, so
        // the wheels come down evenly.
        var car = ground.Engine.Instantiate(CarTemplates.All[0], Vector3.Transform(new Vector3(0f, 0.2f, 0f), tilt), tilt);
        var body = car.GetComponent<Body>()!;
        ground.Run(1.5f);
        body.IsKinematic = true;
        // Taken after the car has dropped and settled, so that movement does not count as rolling.
        var parkedAt = car.Transform.Position;

        // Spawned frozen, released with a path it cannot follow, then made dynamic as the start does.
        var driver = TrackGround.Release(car, ground.Scene.Create("no points").Transform);
        ground.Run(0.5f);
        // Only now can gravity pull the car, after the driver has had half a second to start and
        // hold.
        body.IsKinematic = false;
        ground.Run(5f);

        Assert.True(driver.Holding);
        Assert.Equal(1, ground.Engine.Log.Recent.Count(l => l.Text.Contains("holds still", StringComparison.Ordinal)));
        // Unbraked and without friction, a body on 10 degrees would travel about 21 m in these 5 s
        // at 9.81 m/s², so 0.3 m separates holding from rolling.
        Assert.True(Vector3.Distance(parkedAt, car.Transform.Position) < 0.3f, $"rolled from {parkedAt} to {car.Transform.Position}");
    }
}
