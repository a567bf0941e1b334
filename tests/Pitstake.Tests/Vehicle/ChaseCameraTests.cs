/*
 * Follows a ProvingGround car with a ChaseCamera and measures the camera's position from outside.
 * One test looks at how evenly it moves from frame to frame, the other at where it ends up after a
 * long turn.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class ChaseCameraTests
{
    [Fact]
    public void The_camera_glides_at_the_cars_speed_although_physics_steps_do_not_match_frames()
    {
        using var ground = ProvingGround.Create(0);
        var camera = ground.Engine.ActiveScene.Create("camera").AddComponent<ChaseCamera>(c => c.target = ground.Car.Transform);
        ground.Body.Velocity = new Vector3(0f, 0f, 30f);
        // Lets the camera settle behind the moving car before measuring starts.
        ground.Engine.Step(10);

        // 60 frames a second against 50 physics steps: every sixth frame has no step at all.
        var moves = new List<float>();
        float last = camera.Transform.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            ground.Engine.Step(1);
            float z = camera.Transform.Position.Z;
            moves.Add(z - last);
            last = z;
        }
        float mean = moves.Average();
        Assert.InRange(mean, 0.4f, 0.55f);
        // At 30 m/s an even frame moves about 0.5 m. A camera tied to raw physics steps would move
        // 0.6 m in most frames and 0 in every sixth, far outside the ten percent allowed.
        Assert.All(moves, m => Assert.InRange(m, mean * 0.9f, mean * 1.1f));
    }

    [Fact]
    public void The_camera_stays_behind_a_car_that_turns_round()
    {
        using var ground = ProvingGround.Create(3);
        var camera = ground.Engine.ActiveScene.Create("camera").AddComponent<ChaseCamera>(c => c.target = ground.Car.Transform);
        ground.Input.Hold(Pitstake.Platform.Input.Key.W);
        ground.Input.Hold(Pitstake.Platform.Input.Key.D);
        ground.Engine.RunFor(6f);
        var car = ground.Car.Transform;
        var offset = camera.Transform.Position - car.Position;
        // Pitch is removed from the heading, so a nose raised or lowered does not affect the
        // distance behind.
        var flat = Vector3.Normalize(new Vector3(car.Forward.X, 0f, car.Forward.Z));
        // Behind (allowing the lag of the swing), above, and looking at the car.
        Assert.True(Vector3.Dot(offset, flat) < -3f, $"offset {offset}, heading {flat}");
        Assert.InRange(offset.Y, 1.5f, 3.5f);
        // The reversed offset points from camera to car; 0.9 allows about 26 degrees between it
        // and the view direction.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(-offset)) > 0.9f);
    }
}
