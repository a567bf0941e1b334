using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Content.Tracks;

public sealed class TrackDrivingTests(ITestOutputHelper output)
{
    private const float Frame = 0.02f;

    [Theory]
    [MemberData(nameof(TrackCatalogTests.EveryTrack), MemberType = typeof(TrackCatalogTests))]
    public void A_car_driven_along_the_path_from_the_start_reaches_the_finish_on_the_road(string name)
    {
        var data = TrackCatalog.Load(name);
        using var engine = new Engine(new EngineOptions { InputBackend = new ScriptedInput(), LogToConsole = false });
        GameContent.Install(engine);
        engine.Scenes.Register("drive", scene =>
        {
            TrackBuilder.Build(scene, data);
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            var label = new GameObject("speed");
            label.Transform.SetParent(ui.Transform);
            label.AddComponent<Text>();
        });
        engine.Scenes.LoadNow("drive");
        // This driver does not steer round things: what is checked is that the ground carries a car the
        // whole way. Driving round the obstacles is the computer driver's part.
        engine.Find("Obstacles")?.SetActive(false);
        var car = engine.Instantiate(CarTemplates.All[0], data.PlayerStart.Position, data.PlayerStart.Rotation);
        car.GetComponent<carcontr>()!.speedometertext = engine.Find("speed")!.GetComponent<Text>();
        // Slow enough for the tightest line the path takes (a hairpin's): this checks the ground, not the driving.
        var driver = car.AddComponent<PathFollower>(d =>
        {
            d.Path = data.DriverPath;
            d.SpeedKmh = 60f;
        });

        var finish = new Vector2(data.Finish.Position.X, data.Finish.Position.Z);
        float travelled = 0f, worstOffset = 0f, worstDrop = 0f, seconds = 0f;
        var last = car.Transform.Position;
        bool finished = false;
        // A minute and a half more than the race takes at the driver's speed.
        float limit = data.RaceLength / (driver.SpeedKmh / 3.6f) + 90f;
        while (seconds < limit && !finished)
        {
            engine.Step(1, Frame);
            seconds += Frame;
            var p = car.Transform.Position;
            travelled += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(last.X, last.Z));
            last = p;
            var near = data.Line.Nearest(new Vector2(p.X, p.Z));
            // Where the path takes the paved run-off (a wide line, a lay-by), the road is that much wider.
            worstOffset = MathF.Max(worstOffset, MathF.Abs(near.Offset) - PavedBeyond(data, near.S, near.Offset));
            // Paved run-off lies level out from the shoulder's edge, where the banked road would climb or fall on.
            float edge = data.HalfWidth + data.ShoulderWidth;
            float road = data.Line.Evaluate(near.S).At(Math.Clamp(near.Offset, -edge, edge)).Y;
            worstDrop = MathF.Max(worstDrop, road - p.Y);
            finished = travelled > data.RaceLength * 0.5f && Vector2.Distance(new Vector2(p.X, p.Z), finish) < data.HalfWidth;
        }
        output.WriteLine($"{name}: {(finished ? "finished" : "did not finish")} after {seconds:0.0} s of game time, {travelled:0} m, at most {worstOffset:0.0} m off the centre, {worstDrop:0.00} m below the road at worst");
        Assert.True(finished, $"{name}: stuck after {travelled:0} m, at {car.Transform.Position}");
        Assert.True(worstOffset < data.HalfWidth, $"{name}: the car ran {worstOffset:0.0} m off the centre line");
        Assert.True(worstDrop < 0.5f, $"{name}: the car sank {worstDrop:0.00} m below the road");
    }

    private static float PavedBeyond(TrackData data, float s, float offset)
    {
        var side = offset < 0f ? TrackData.Side.Left : TrackData.Side.Right;
        float widest = 0f;
        foreach (var band in data.Runoffs)
            if (band.Surface == TrackSurface.Tarmac && band.Covers(s, side, data.Line.Length))
                widest = MathF.Max(widest, data.ShoulderWidth + band.Width);
        return widest;
    }
}
