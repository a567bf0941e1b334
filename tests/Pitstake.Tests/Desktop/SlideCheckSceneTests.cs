/*
 * Runs the slide check scene without a window, frame by frame at 60 per second, and watches what
 * the computer's car does. One loop steps the engine, finds the car afresh, counts the frames with
 * enough skidding wheels and notes any spark burst. The totals are judged after the loop.
 */
using Pitstake.Desktop.App;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.Tools.Diagnostics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The frame-time check scene for the effects: the computer's car really slides, and sparks fly.</summary>
public sealed class SlideCheckSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-slide-check-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_computer_car_slides_on_several_wheels_and_sparks_appear()
    {
        using var engine = new Engine(new EngineOptions
        {
            Seed = 1,
            LogToConsole = false,
            DataDir = Path.Combine(dir, "data"),
            ConfigDir = Path.Combine(dir, "config"),
        });
        DesktopApp.Install(engine);
        engine.Scenes.LoadNow(SlideCheckScene.Name);

        // Timed from 6 s on, when the countdown is over and the car has been let go.
        const int From = 60 * 6, To = 60 * 12;
        int sliding = 0;
        bool sparks = false;
        for (int frame = 0; frame < To; frame++)
        {
            engine.Loop.Frame(1f / 60f);
            var car = engine.ActiveScene.Roots.FirstOrDefault(r => r.GetComponent<carcontr>() is { AI: true });
            Assert.True(car is not null, $"no computer car in frame {frame}");
            // Frames 360 to 719 count, 360 in all, so the check at the end needs at least 180 with
            // three or more wheels skidding.
            if (frame >= From && car.GetComponentsInChildren<wheeleffect>().Count(w => w.skidding) >= 3) sliding++;
            // Holds once true, since a burst may be gone again by the last frame.
            sparks |= engine.ActiveScene.Roots.Any(r => r.Name == WheelEffects.SparksName);
            // One second in, the car's own steering component must be switched off.
            if (frame == 60) Assert.False(car.GetComponent<carsteeringai>()!.Enabled);
        }
        Assert.True(sliding >= (To - From) / 2, $"three wheels or more slid in {sliding} of {To - From} frames");
        Assert.True(sparks, "no spark burst in the scene");
    }
}
