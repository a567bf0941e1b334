/*
 * Checks how PlayerTracker turns samples of a moving car into distance, top speed, final position
 * and heading. Each test loads a tiny scene into its own engine and gives the tracker a function
 * that finds the car and, where needed, one that tells its velocity. The test then moves the car
 * or steps the engine, calls Sample after each change and reads Summary at the end.
 */
using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

public sealed class PlayerTrackerTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Distance_adds_up_the_path_but_not_a_respawn_and_top_speed_keeps_the_highest()
    {
        engine.Scenes.Register("s", s => s.Create("car"));
        engine.Scenes.LoadNow("s");
        var car = engine.Find("car")!.Transform;
        var velocity = Vector3.Zero;
        // The second function reads the local variable at each call, so assigning velocity changes
        // what the next sample sees.
        var tracker = new PlayerTracker(e => e.Find("car")?.Transform, _ => velocity);

        tracker.Sample(engine);                       // found at the origin
        car.Position = new Vector3(3, 0, 4);          // 5 m
        velocity = new Vector3(0, 0, 25);             // 90 km/h
        tracker.Sample(engine);
        car.Position = new Vector3(3, 0, 10);         // 6 m
        velocity = new Vector3(0, 0, 10);
        tracker.Sample(engine);
        // A jump of 497 m between two samples is left out of the distance, but the next stretch is
        // measured from the new place.
        car.Position = new Vector3(500, 0, 10);       // respawned far away
        tracker.Sample(engine);
        car.Position = new Vector3(500, 0, 12);       // 2 m
        tracker.Sample(engine);

        var summary = tracker.Summary()!;
        // 5 + 6 + 2 m, without the jump.
        Assert.Equal(13, summary.DistanceM, 3);
        // 25 m/s times 3.6; the later 10 m/s must not lower it.
        Assert.Equal(90, summary.TopSpeedKmh, 3);
        Assert.Equal([500f, 0f, 12f], summary.FinalPosition);
    }

    [Fact]
    public void Without_a_player_car_there_is_no_summary()
    {
        engine.Scenes.Register("s", s => s.Create("scenery"));
        engine.Scenes.LoadNow("s");
        var tracker = new PlayerTracker(_ => null);

        tracker.Sample(engine);

        Assert.Null(tracker.Summary());
    }

    /// <summary>
    /// Headings are reported from 0 up to 360 degrees, so a yaw of -30 comes out as 330.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]    // turned right: +z toward +x
    [InlineData(-30f, 330f)]
    public void The_heading_is_the_yaw_of_the_car(float yaw, float heading)
    {
        engine.Scenes.Register("s", s => s.Create("car").Transform.Rotation = MathUtil.Euler(0, yaw, 0));
        engine.Scenes.LoadNow("s");
        var tracker = new PlayerTracker(e => e.Find("car")?.Transform, _ => Vector3.Zero);

        tracker.Sample(engine);

        Assert.Equal(heading, tracker.Summary()!.FinalHeadingDegrees, 2);
    }

    [Fact]
    public void A_scene_without_a_car_is_searched_now_and_then_and_a_car_that_turns_up_is_found()
    {
        engine.Scenes.Register("s", s => s.Create("scenery"));
        engine.Scenes.LoadNow("s");
        int searches = 0;
        var tracker = new PlayerTracker(e => { searches++; return e.Find("car")?.Transform; }, _ => Vector3.Zero);

        for (int i = 0; i < 90; i++)
        {
            engine.Step(1);
            tracker.Sample(engine);
        }
        // One search for each full interval in the 90 frames, and one more for the very first
        // sample.
        Assert.InRange(searches, 1, 90 / PlayerTracker.SearchEveryFrames + 1);

        engine.ActiveScene.Create("car");
        // A whole interval of frames is sure to include a search, wherever the last one fell.
        for (int i = 0; i < PlayerTracker.SearchEveryFrames; i++)
        {
            engine.Step(1);
            tracker.Sample(engine);
        }
        Assert.NotNull(tracker.Summary());
    }
}
