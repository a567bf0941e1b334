using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Tiers;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>
/// The autopilot on each training level, in every car: it drives the path once and stops at its end, on
/// the road, and weaves through the slalom's cones without touching one.
/// </summary>
[StartEarly]
public sealed class AutopilotTrainingTests
{
    public static TheoryData<string, int> LevelsAndCars()
    {
        var data = new TheoryData<string, int>();
        foreach (string level in scenenames.trainings)
            for (int car = 0; car < CarTemplates.Count; car++) data.Add(level, car);
        return data;
    }

    /// <summary>Notes every obstacle the car touches.</summary>
    private sealed class ObstacleWatch : Component
    {
        public List<string> Touched { get; } = [];

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Both tag and layer must match, so a contact with something that has only one of them
            // is not noted.
            if (collision.GameObject.Tag == objecttags.Obstacle && collision.GameObject.Layer == TrackLayers.Obstacle) Touched.Add(collision.GameObject.Name);
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndCars))]
    public void On_a_training_level_the_autopilot_stops_at_the_end_of_the_path_touching_nothing(string level, int playerCar)
    {
        using var engine = TestEngine.Create(seed: 5);
        DesktopApp.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 1);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, playerCar);
        engine.Input.DrivingSource = new PathAutopilot(engine);
        engine.Scenes.LoadNow(level);
        var line = TrackCatalog.Load(TrackCatalog.ForScene(level)!).Line;
        var obstacles = engine.Scenes.Active!.AllObjects().Where(o => o.Layer == TrackLayers.Obstacle).ToDictionary(o => o, o => o.Transform.Position);
        var last = engine.Scenes.Active!.FindObjectOfType<waypoint>()!.Waypoints![^1].Position;

        // A lap of the pad or a run down the slalom takes well under a minute; the rest is time to run off if it were going to.
        carcontr? car = null;
        ObstacleWatch? watch = null;
        float farthest = 0f;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            engine.Loop.Frame(HeadlessRace.FrameSeconds);
            if (car is null)
            {
                car = engine.Scenes.Active!.FindObjectsOfType<carcontr>().FirstOrDefault(c => c.DrivenHere);
                watch = car?.GameObject.AddComponent<ObstacleWatch>();
            }
            if (car is null) continue;
            var p = car.Transform.Position;
            farthest = Math.Max(farthest, line.Nearest(new Vector2(p.X, p.Z)).Distance);
        }

        Assert.NotNull(car);
        var at = car!.Transform.Position;
        Assert.True(watch!.Touched.Count == 0, $"{level}, car {playerCar} touched {string.Join(", ", watch.Touched.Distinct())}");
        foreach (var (obstacle, was) in obstacles) Assert.True(Vector3.Distance(obstacle.Transform.Position, was) < 0.01f, $"{obstacle.Name} moved from {was} to {obstacle.Transform.Position}");
        Assert.True(farthest < 12f, $"{level}, car {playerCar} ran {farthest:0.0} m from the centre line");
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(last.X, last.Z)) < 10f, $"{level}, car {playerCar} stands at {at}, not at the path's end {last}");
        Assert.True(car.GetComponent<Body>()!.Velocity.Length() < 0.5f, $"{level}, car {playerCar} is still moving at the end");
        // The path is one lap from the line round to just past it: a lap that counts, then the clock stops.
        var laps = engine.Scenes.Active!.FindObjectOfType<LapTimer>()!;
        Assert.Equal(1, laps.laps);
        Assert.True(laps.lastCounted, $"{level}, car {playerCar}: cone {laps.missedCone} missed");
        Assert.Equal(LapTimer.LapState.Stopped, laps.state);
    }
}
