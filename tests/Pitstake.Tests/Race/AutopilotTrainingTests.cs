using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Desktop.Driving;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>The autopilot on the skid pad, which has no finish line: it drives the path once and stops at its end, on the pad.</summary>
public sealed class AutopilotTrainingTests
{
    public static TheoryData<int> Cars()
    {
        var data = new TheoryData<int>();
        for (int car = 0; car < CarTemplates.Count; car++) data.Add(car);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void On_the_skid_pad_the_autopilot_stops_at_the_end_of_the_path(int playerCar)
    {
        using var engine = TestEngine.Create(seed: 5);
        DesktopApp.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 1);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, playerCar);
        engine.Input.DrivingSource = new PathAutopilot(engine);
        engine.Scenes.LoadNow(scenenames.training1);
        var line = TrackCatalog.Load(TrackCatalog.SkidPad).Line;
        var last = engine.Scenes.Active!.FindObjectOfType<waypoint>()!.Waypoints![^1].Position;

        // A lap of the pad takes well under a minute; the rest is time to run off if it were going to.
        carcontr? car = null;
        float farthest = 0f;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            engine.Loop.Frame(HeadlessRace.FrameSeconds);
            car ??= engine.Scenes.Active!.FindObjectsOfType<carcontr>().FirstOrDefault(c => c.DrivenHere);
            if (car is null) continue;
            var p = car.Transform.Position;
            farthest = Math.Max(farthest, line.Nearest(new Vector2(p.X, p.Z)).Distance);
        }

        Assert.NotNull(car);
        var at = car!.Transform.Position;
        Assert.True(farthest < 12f, $"car {playerCar} ran {farthest:0.0} m from the centre line");
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(last.X, last.Z)) < 10f, $"car {playerCar} stands at {at}, not at the path's end {last}");
        Assert.True(car.GetComponent<Body>()!.Velocity.Length() < 0.5f, $"car {playerCar} is still moving at the end");
    }
}
