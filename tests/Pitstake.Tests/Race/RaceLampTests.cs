/*
 * Compares CarLamps with what the computer driver is doing, once in a full race scene and once on
 * a bare slab. The race covers the lamps staying out under acceleration; the slab covers a driver
 * that cannot move on and holds its car. Both let the engine run before reading the lamps, since
 * their state follows from the driving.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Ai;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>The computer driver's brake lights, driven by what the driver itself does.</summary>
public sealed class RaceLampTests
{
    [Fact]
    public void The_computer_cars_brake_lights_are_out_while_it_pulls_away_from_the_grid()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        var lamps = rig.Opponent!.GetComponent<CarLamps>()!;
        rig.RunToGo();
        rig.Engine.RunFor(3f);
        // Shows that the car really moves, so that lamps which are out say something about pulling
        // away.
        Assert.True(rig.Opponent.GetComponent<Body>()!.Velocity.Length() > 5f, "under way");
        Assert.False(lamps.Braking, "accelerating away from the grid");
        Assert.False(lamps.Dark, "a day track");
    }

    [Fact]
    public void A_computer_driver_that_holds_its_car_still_shows_its_brake_lights()
    {
        using var ground = TrackGround.Create(scene =>
        {
            var flat = scene.Create("flat");
            flat.Layer = Layers.Ground;
            flat.AddComponent<BoxCollider>(c =>
            {
                // One metre thick and centred at -0.5, so the top lies at y = 0 and the car drops
                // 0.2 m onto it.
                c.Size = new Vector3(40f, 1f, 80f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
        });
        var car = ground.Engine.Instantiate(CarTemplates.All[2], new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        ground.Run(1f);
        var lamps = car.GetComponent<CarLamps>()!;
        Assert.False(lamps.Braking, "no driver yet, nothing pressed");

        // Released with a path it cannot follow: it keeps its brakes on.
        var driver = TrackGround.Release(car, ground.Scene.Create("no points").Transform);
        ground.Run(0.5f);
        Assert.True(driver.Holding);
        Assert.True(lamps.Braking);
    }
}
