/*
 * Checks when the screenshot component asks for a picture, what the file is called and how long
 * the canvas stays hidden. Each test builds a ShotRig whose callback configures the component,
 * then steps the engine; the rig's fake window adds the path, physics step, frame and canvas state
 * of each capture to rig.Shots. Continuous mode is paced by physics steps and picBerSecond, while
 * single mode answers presses of the binding or of the component's own key. Where no picture
 * should arrive, ScreenCaptures.Requested tells whether one was even asked for.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pitstake.Game.content;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Services;

public sealed class ScreenshotTests
{
    /// <summary>
    /// Sets up continuous mode at the given pictures per second; keycode and binding keep their
    /// defaults, as this mode ignores keys.
    /// </summary>
    private static void Continuous(screenshot s, int rate, bool clear = false)
    {
        s.active = true;
        s.continious = true;
        s.picBerSecond = rate;
        s.clearcanvas = clear;
    }

    [Fact]
    public void A_rate_of_0_never_captures()
    {
        // A rate of 0 has no usable interval, since 1/0 is not a time, so it has to mean no
        // pictures at all.
        using var rig = new ShotRig(s => Continuous(s, 0));
        rig.Engine.RunFor(20f);
        Assert.Empty(rig.Shots);
        Assert.Equal(0, ScreenCaptures.Of(rig.Engine).Requested);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(50)]
    [InlineData(200)] // above the physics rate: one a step at most
    public void Continuous_captures_come_every_same_whole_number_of_physics_steps_of_at_least_one_over_the_rate(int rate)
    {
        using var rig = new ShotRig(s => Continuous(s, rate));
        rig.Engine.RunFor(6f);
        float step = rig.Engine.Time.FixedDeltaTime;
        var steps = rig.Shots.Select(s => s.Step).ToList();
        // Subtracts each capture's step from the next and keeps the distinct gaps; one value left
        // means even spacing. It takes two captures to give a gap, which the slowest rate, 1 a
        // second, manages well within 6 s.
        var intervals = steps.Zip(steps.Skip(1), (a, b) => b - a).Distinct().ToList();
        // The timer starts again from 0 at each capture, so no interval is shortened to catch up.
        long k = Assert.Single(intervals);
        // With steps of 0.02 s, a rate of 7 asks for 0.1429 s: 7 steps give 0.14 and fall short,
        // so k is 8. A rate of 200 asks for 0.005 s, and k is 1. The 1e-5 allows for float
        // rounding.
        Assert.True(k * step >= 1f / rate - 1e-5f, $"{k} steps of {step} s is under 1/{rate} s");
        Assert.True((k - 1) * step < 1f / rate + 1e-5f, $"{k} steps: one fewer would have done for 1/{rate} s");
        // Counts on 5 of the 6 seconds, which leaves room for the first interval and for rounding.
        Assert.True(steps.Count >= (int)(5f / (k * step)), $"{steps.Count} captures in 6 s");
    }

    [Fact]
    public void Leaving_continuous_mode_keeps_the_count_and_a_capture_resets_it()
    {
        using var rig = new ShotRig(s => Continuous(s, 1));
        // 30 steps counted, then the mode is left for a while: the count waits, it is not cleared.
        rig.Engine.Step(36);
        long before = rig.Engine.Time.FixedStepCount;
        // The 3 s break holds about 150 physics steps, enough for several captures if they were
        // still being counted.
        rig.Shot.continious = false;
        rig.Engine.RunFor(3f);
        rig.Shot.continious = true;
        long back = rig.Engine.Time.FixedStepCount;
        rig.Engine.RunFor(2f);
        // The first capture of the whole run: one made before or during the break would give a
        // negative difference and fail the range below.
        var first = rig.Shots[0].Step;
        // About 30 steps were counted before the break, so the first capture comes about 20 steps after it.
        Assert.InRange(first - back, 15, 25);
        // Shows that the count was well under way before the break. A count cleared by the break
        // would need about 50 more steps instead of 20, and one that ran on through it would
        // capture almost at once.
        Assert.True(before > 25);
    }

    [Fact]
    public void In_continuous_mode_with_clearcanvas_the_interface_stays_hidden_and_comes_back_when_the_mode_ends()
    {
        using var rig = new ShotRig(s => Continuous(s, 10, clear: true));
        rig.Engine.RunFor(2f);
        Assert.NotEmpty(rig.Shots);
        Assert.All(rig.Shots, s => Assert.False(s.CanvasShown));
        // Hidden between captures too, unlike in single mode, where the canvas returns after the
        // picture.
        Assert.False(rig.Canvas.IsShown);
        rig.Shot.continious = false;
        // Two frames of 1/60 s last longer than one physics step of 0.02 s, so at least one step
        // falls within them.
        rig.Engine.Step(2); // a frame holds a physics step or none
        Assert.True(rig.Canvas.IsShown);
    }

    /// <summary>
    /// The Screenshot binding answers both F12 and the pad's Select, hence 2 for one press of each.
    /// In the last row F12 is the component's own key as well, yet that press still counts once,
    /// giving 2 and not 3.
    /// </summary>
    public static TheoryData<string, bool, bool, Key, int> KeyCases => new()
    {
        // case, active, continuous, keycode, captures from one press of F12 and one of the pad's Select
        { "off", false, false, Key.None, 0 },
        { "single on the binding", true, false, Key.None, 2 },
        { "continuous ignores the key", true, true, Key.None, 0 },
        { "its own key as well", true, false, Key.F12, 2 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void In_single_mode_each_press_of_the_binding_takes_one_picture(string @case, bool active, bool continuous, Key keycode, int expected)
    {
        using var rig = new ShotRig(s =>
        {
            s.active = active;
            s.continious = continuous;
            s.picBerSecond = 0; // continuous mode on its own takes none
            s.keycode = keycode;
            s.binding = InputAction.Screenshot;
        });
        rig.Engine.Step(3);
        rig.Input.Hold(Key.F12);
        rig.Engine.Step(20); // held: one picture, not one a frame
        rig.Input.Release(Key.F12);
        rig.Engine.Step();
        rig.Press(GamepadButton.Select);
        // The case name serves as the failure message, so a failing row can be told from the
        // others.
        Assert.True(expected == rig.Shots.Count, @case);
    }

    [Fact]
    public void Its_own_key_alone_takes_pictures_without_a_binding()
    {
        // No binding is set here, which is why F12 must do nothing below.
        using var rig = new ShotRig(s =>
        {
            s.active = true;
            s.keycode = Key.P;
        });
        rig.Press(Key.F12);
        Assert.Empty(rig.Shots);
        rig.Press(Key.P);
        rig.Press(Key.P);
        Assert.Equal(2, rig.Shots.Count);
    }

    [Fact]
    public void A_single_capture_with_clearcanvas_hides_the_interface_for_its_frame_only()
    {
        using var rig = new ShotRig(s =>
        {
            s.active = true;
            s.clearcanvas = true;
            s.binding = InputAction.Screenshot;
        });
        // Hold and Step are used instead of Press, because Press runs a second frame, in which a
        // physics step could show the canvas again before it is checked.
        rig.Input.Hold(Key.F12);
        rig.Engine.Step();
        var shot = Assert.Single(rig.Shots);
        // Hidden in the frame drawn with the request; the next physics step shows it again.
        Assert.False(shot.CanvasShown);
        Assert.False(rig.Canvas.IsShown);
        rig.Input.Release(Key.F12);
        rig.Engine.Step(2);
        Assert.True(rig.Canvas.IsShown);
        // One picture does not switch the component off; it stays ready for the next press.
        Assert.True(rig.Shot.active);
    }

    [Fact]
    public void Two_captures_in_one_frame_that_draw_the_same_number_make_two_files_and_an_old_file_is_kept()
    {
        using var rig = new ShotRig(s =>
        {
            // At 50 a second the interval equals one physics step, so each step makes a capture.
            Continuous(s, 50);
            s.draw = () => 0.5f; // every draw the same number
        });
        // The fake window creates the folder only at a capture, so the old file needs it made
        // here.
        Directory.CreateDirectory(rig.Folder);
        File.WriteAllText(Path.Combine(rig.Folder, "Screen0.5.png"), "from an earlier run");
        // Leaves only the captures of the coming frame in the list. The extra 0.001 s in its
        // length keeps rounding from losing the third physics step and is far too short for a
        // fourth.
        rig.Shots.Clear();
        // One frame of three physics steps, one capture in each.
        rig.Engine.Step(1, 3 * rig.Engine.Time.FixedDeltaTime + 0.001f);

        Assert.Equal(3, rig.Shots.Count);
        Assert.All(rig.Shots, s => Assert.Equal(rig.Shots[0].Frame, s.Frame));
        // Screen0.5.png is taken by the old file, so the suffixes start at 2 and go up by one for
        // each further clash.
        Assert.Equal(["Screen0.5-2.png", "Screen0.5-3.png", "Screen0.5-4.png"], rig.Shots.Select(s => Path.GetFileName(s.Path)));
        Assert.Equal("from an earlier run", File.ReadAllText(Path.Combine(rig.Folder, "Screen0.5.png")));
        // The three new pictures and the old file: none replaced another.
        Assert.Equal(4, Directory.GetFiles(rig.Folder).Length);
    }

    [Fact]
    public void A_number_drawn_again_after_a_clash_gives_a_new_name_in_the_screenshots_folder()
    {
        // The first press takes 0.25; the second draws 0.25 again, finds that file there and draws
        // 0.75. A fourth draw would throw, as the queue is then empty.
        var numbers = new Queue<float>([0.25f, 0.25f, 0.75f]);
        using var rig = new ShotRig(s =>
        {
            s.active = true;
            s.binding = InputAction.Screenshot;
            s.screenShotName = "Shot";
            s.draw = numbers.Dequeue;
        });
        rig.Press(Key.F12);
        rig.Press(Key.F12);
        Assert.Equal([Path.Combine(rig.Engine.DataDir, "screenshots", "Shot0.25.png"), Path.Combine(rig.Engine.DataDir, "screenshots", "Shot0.75.png")],
            rig.Shots.Select(s => s.Path));
        Assert.All(rig.Shots, s => Assert.True(File.Exists(s.Path)));
    }

    [Fact]
    public void File_names_carry_a_number_from_0_0001_to_1_in_decimal_text_and_leave_the_games_random_numbers_alone()
    {
        using var rig = new ShotRig(s => Continuous(s, 50));
        // One draw before the captures and one after them, to compare with an untouched generator
        // at the end.
        float gameDraw = rig.Engine.Random.Value;
        rig.Engine.RunFor(4f);
        // 4 s at one capture per step of 0.02 s makes about 200; 190 leaves some slack.
        Assert.True(rig.Shots.Count >= 190);
        // Admits neither an exponent, a decimal comma nor a clash suffix. The lower bound of
        // 0.0001 matters here, since .NET writes smaller floats in exponent form, such as 5E-05.
        var name = new Regex(@"^Screen(0\.\d+|1)\.png$");
        foreach (var (path, _, _, _) in rig.Shots)
        {
            var file = Path.GetFileName(path);
            Assert.Matches(name, file);
            float n = float.Parse(file["Screen".Length..^".png".Length], CultureInfo.InvariantCulture);
            Assert.InRange(n, 0.0001f, 1f);
        }
        Assert.Equal(rig.Shots.Count, rig.Shots.Select(s => s.Path).Distinct().Count());
        // The pictures took no numbers from the game's own generator.
        var fresh = new GameRandom(1);
        // Both generators must agree on the first and the second number; a single draw by the
        // captures in between would shift the second.
        Assert.Equal(fresh.Value, gameDraw);
        Assert.Equal(fresh.Value, rig.Engine.Random.Value);
    }

    [Fact]
    public void Without_a_window_a_capture_writes_nothing_and_says_so_once()
    {
        using var rig = new ShotRig(s => Continuous(s, 10), window: false);
        rig.Engine.RunFor(2f);
        // 100 physics steps, a capture every 5 or 6 of them (0.1 s, as the float sum of the steps falls).
        Assert.InRange(ScreenCaptures.Of(rig.Engine).Requested, 16, 20);
        // The folder is made when a picture is written, not when one is asked for.
        Assert.False(Directory.Exists(rig.Folder));
        // One log line for some 16 to 20 refused requests.
        Assert.Single(rig.Engine.Log.Recent, l => l.Text.Contains("no window to take it from", StringComparison.Ordinal));
    }
}
