/*
 * Drives every car on every race track with the autopilot and expects it to reach the finish
 * without standing still for long. Each case builds its own small scene from the track data,
 * spawns the car at the player's start, hands the input to PathAutopilot and steps the engine
 * frame by frame while measuring distance and standstill.
 */
using System.Numerics;
using Pitstake.Desktop.Driving;
using Pitstake.Game.ai;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>The autopilot alone on each built track, obstacles included: the player's own car from the start to the finish.</summary>
public sealed class AutopilotTrackTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, int> TracksAndCars()
    {
        var data = new TheoryData<string, int>();
        foreach (var track in TrackCatalog.RaceTracks)
            for (int car = 0; car < CarTemplates.Count; car++) data.Add(track, car);
        return data;
    }

    [Theory]
    [MemberData(nameof(TracksAndCars))]
    public void The_autopilot_takes_the_players_car_to_the_finish(string name, int index)
    {
        var data = TrackCatalog.Load(name);
        using var engine = TestEngine.Create();
        GameContent.Install(engine);
        engine.Scenes.Register("drive", scene =>
        {
            var built = TrackBuilder.Build(scene, data);
            // The autopilot needs waypoints, so they are added only where the builder has not done
            // so. The reference word is set before RebuildWaypoints is called.
            if (built.Path.GameObject.GetComponent<waypoint>() is null)
                built.Path.GameObject.AddComponent<waypoint>(w => w.referenceWord = data.ReferenceWord).RebuildWaypoints();
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            // Stands in for the race display: the label is found by its name below and given to
            // the car controller as its speedometer text.
            var label = new GameObject("speed");
            label.Transform.SetParent(ui.Transform);
            label.AddComponent<Text>();
        });
        engine.Scenes.LoadNow("drive");
        var car = engine.Instantiate(CarTemplates.All[index], data.PlayerStart.Position, data.PlayerStart.Rotation);
        var controller = car.GetComponent<carcontr>()!;
        controller.speedometertext = engine.Find("speed")!.GetComponent<Text>();
        controller.offline = true;
        engine.Input.DrivingSource = new PathAutopilot(engine);

        var finish = new Vector2(data.Finish.Position.X, data.Finish.Position.Z);
        float travelled = 0f, seconds = 0f, still = 0f, longestStill = 0f;
        var last = car.Transform.Position;
        bool finished = false;
        // The limit is 400 seconds of game time, counted in frames, not time on the clock.
        while (seconds < 400f && !finished)
        {
            engine.Step(1, Frame);
            seconds += Frame;
            var p = car.Transform.Position;
            travelled += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(last.X, last.Z));
            // Slower than 0.5 m/s counts as still, which is about 0.008 m in a frame. One faster
            // frame resets the count, so only unbroken stops add up.
            still = Vector3.Distance(p, last) < 0.5f * Frame ? still + Frame : 0f;
            longestStill = MathF.Max(longestStill, still);
            last = p;
            // Half the race length must be covered first, so that passing close to the finish
            // early in the run does not count as arriving.
            finished = travelled > data.RaceLength * 0.5f && Vector2.Distance(new Vector2(p.X, p.Z), finish) < data.HalfWidth + 2f;
        }
        output.WriteLine($"{name} car {index}: {(finished ? "finished" : "did not finish")} in {seconds:0.0} s, {travelled:0} m of {data.RaceLength:0}, longest still {longestStill:0.0} s");
        Assert.True(finished, $"{name} car {index}: stopped after {travelled:0} m of {data.RaceLength:0}, at {car.Transform.Position}");
        Assert.True(longestStill <= 10f, $"{name} car {index}: stood still for {longestStill:0.0} s");
    }
}
