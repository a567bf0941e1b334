/*
 * Drives the race countdown frame by frame in the scene that CountdownRig builds, and checks its
 * words, sounds, fade, dolly, controls and held cars. A step is a frame in which the dolly moves
 * or the race begins; RunSteps picks those out, while the tests about timing and holding call
 * Engine.Step themselves. The race counts as begun once the start camera's priority equals
 * startpanel.startedPriority. The stored train value is written before the scene loads, so a test
 * has to choose it when it creates the rig.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Pitstake.Tests.Physics;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class CountdownTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// A word gives way once its alpha is full, then the next fades in over 15 steps. From alpha 1
    /// the first change therefore comes at step 1 and the next at 16; from alpha 0 everything comes
    /// 15 steps later. After "Go" the word stays and only the sound repeats. "Start!" and "go"
    /// match no word in the chain, which is case-sensitive, so nothing happens.
    /// </summary>
    [Theory]
    // label's initial text and alpha -> every step within the first 80 that changed the word or played a sound
    [InlineData("", 1f, "1 Steady tick|16 Ready tick|31 Go tick|46 Go go|61 Go go|76 Go go")]
    [InlineData("", 0f, "16 Steady tick|31 Ready tick|46 Go tick|61 Go go|76 Go go")]
    [InlineData("", 0.5f, "9 Steady tick|24 Ready tick|39 Go tick|54 Go go|69 Go go")]
    [InlineData("Steady", 1f, "1 Ready tick|16 Go tick|31 Go go|46 Go go|61 Go go|76 Go go")]
    [InlineData("Ready", 1f, "1 Go tick|16 Go go|31 Go go|46 Go go|61 Go go|76 Go go")]
    [InlineData("Go", 1f, "1 Go go|16 Go go|31 Go go|46 Go go|61 Go go|76 Go go")]
    [InlineData("Ready", 0f, "16 Go tick|31 Go go|46 Go go|61 Go go|76 Go go")]
    [InlineData("Start!", 1f, "")]
    [InlineData("go", 1f, "")]
    public void Words_and_sounds_follow_from_the_labels_initial_text_and_alpha(string text, float alpha, string expected)
    {
        // At 0.07 a step, 80 steps take the dolly from 10 down to about 4.4, so the race cannot
        // begin while the words are being watched.
        using var rig = CountdownRig.Create(text, alpha, dolly: 10f);
        var steps = rig.RunSteps(80);
        Assert.Equal(80, steps.Count);
        Assert.DoesNotContain(steps, s => s.Begun);

        var events = new List<string>();
        string shown = text;
        foreach (var s in steps)
        {
            Assert.True(s.Sounds.Length <= 1, $"step {s.Index} played {s.Sounds.Length} sounds");
            // A repeated "Go" leaves the text as it was but plays a sound, so the text alone would
            // miss it.
            if (s.Text == shown && s.Sounds.Length == 0) continue;
            events.Add($"{s.Index} {s.Text} {string.Join(",", s.Sounds)}");
            shown = s.Text;
            // Each change starts the word's fade again from nothing.
            Assert.Equal(startpanel.fadeStep, s.Color.A, Tolerance);
        }
        Assert.Equal(expected, string.Join("|", events));
        // The label keeps its own red, green and blue throughout.
        Assert.All(steps, s => Assert.Equal((0.9f, 0.6f, 0.2f), (s.Color.R, s.Color.G, s.Color.B)));
    }

    [Fact]
    public void A_word_that_never_changes_keeps_fading_in_past_full()
    {
        using var rig = CountdownRig.Create("Start!", 0f, dolly: 10f);
        var steps = rig.RunSteps(40);
        // The alpha is not capped at 1. The tolerance is wider than elsewhere because 40 float
        // additions gather rounding error.
        Assert.Equal(40 * startpanel.fadeStep, steps[^1].Color.A, 1e-4f);
        Assert.Empty(rig.Audio.OneShots);
    }

    [Fact]
    public void Controls_stay_hidden_and_the_opponent_frozen_until_the_step_that_finds_the_dolly_at_the_start()
    {
        using var rig = CountdownRig.Create(dolly: 2f);
        var positions = new List<float> { rig.Dolly.PathPosition };
        for (int frame = 0; frame < 5000; frame++)
        {
            rig.Engine.Step();
            // The frame that begins the race leaves before the checks below, which hold only while
            // the countdown runs, and its position is not added to the list.
            if (rig.Startcam.Priority == startpanel.startedPriority) break;
            positions.Add(rig.Dolly.PathPosition);
            Assert.False(rig.Controls.ActiveSelf);
            Assert.True(rig.Opponent!.IsKinematic);
            Assert.Equal(CountdownRig.StartcamPriority, rig.Startcam.Priority);
        }
        // Begun at the first step that found the position at or below 0, and not a step earlier.
        Assert.True(rig.Dolly.PathPosition <= 0f);
        // Frames between steps repeat a position, so this looks back to the last different one: 2
        // - 28 * 0.07 = 0.04, before the 29th step reaches -0.03.
        Assert.True(positions.Last(p => p != rig.Dolly.PathPosition) > 0f);
        Assert.True(rig.Controls.ActiveSelf);
        Assert.False(rig.Opponent!.IsKinematic);
        Assert.True(rig.CountdownPanel.ActiveSelf);
        // 2 units at 0.07 a step: 29 steps down, and the 30th begins.
        Assert.Equal(29, positions.Zip(positions.Skip(1)).Count(p => p.Second < p.First));
    }

    /// <summary>
    /// Zero and a negative position both count as the start. The last case has no opponent at all,
    /// so beginning the race must cope with a null AICar.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-3f, true)]
    [InlineData(0f, false)]
    public void A_dolly_already_at_the_start_begins_at_once_and_hides_the_panel_after_a_tenth(float dolly, bool opponent)
    {
        using var rig = CountdownRig.Create(dolly: dolly, opponent: opponent);
        rig.Engine.Step();
        double began = rig.Engine.Time.TimeExact;
        Assert.Equal(startpanel.startedPriority, rig.Startcam.Priority);
        Assert.True(rig.Controls.ActiveSelf);
        if (opponent) Assert.False(rig.Opponent!.IsKinematic);
        // The beginning step neither moves the dolly nor touches the word, so the label is still
        // empty and no sound has played.
        Assert.Equal(dolly, rig.Dolly.PathPosition);
        Assert.Equal("", rig.Label.Value);
        Assert.Empty(rig.Audio.OneShots);

        // A wait ends at the first frame at which its time has passed.
        for (int frame = 0; frame < 60 && rig.CountdownPanel.ActiveSelf; frame++)
        {
            rig.Engine.Step();
            bool due = rig.Engine.Time.TimeExact >= began + startpanel.hideAfterSeconds;
            // Checked in both directions on every frame: the panel may go neither before the wait
            // is over nor a frame late.
            Assert.Equal(!due, rig.CountdownPanel.ActiveSelf);
        }
        // Catches a panel that never hid, since the loop also ends after 60 frames.
        Assert.False(rig.CountdownPanel.ActiveSelf);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Null stands for a key never written, which must act like a non-zero value. The controls are
    /// tried both shown and hidden because skipping has to leave them as they were.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(5, false)]
    [InlineData(-1, true)]
    public void Any_train_but_zero_skips_the_countdown(int? train, bool controlsShown)
    {
        using var rig = CountdownRig.Create(dolly: 3f, train: train, controlsShown: controlsShown);
        rig.Engine.Step(30);
        Assert.False(rig.CountdownPanel.ActiveSelf);
        Assert.Equal(startpanel.startedPriority, rig.Startcam.Priority);
        Assert.Equal(controlsShown, rig.Controls.ActiveSelf);
        Assert.Equal(3f, rig.Dolly.PathPosition);
        Assert.Equal("", rig.Label.Value);
        // Skipping does not release the opponent, unlike a countdown that runs to its end.
        Assert.True(rig.Opponent!.IsKinematic);
        Assert.True(rig.Panel.racebegun);
    }

    /// <summary>The player's car on the ground with the throttle key held from the first frame.</summary>
    private static CountdownRig WithHeldCar(int? train, bool handOverLate, out Body car)
    {
        // Filled in by the scene builder, which Create runs before it returns, so it is set by the
        // time the body is looked up below.
        GameObject? playerCar = null;
        var rig = CountdownRig.Create(dolly: 3f, train: train, extra: (scene, countdown) =>
        {
            PhysicsScene.GroundBox(scene);
            playerCar = CarTemplates.All[0].Build();
            // Clear of the opponent's box at the origin.
            playerCar.Transform.Position = new Vector3(10f, 0.3f, 0f);
            scene.Add(playerCar);
            var readout = scene.Create("speed").AddComponent<Text>();
            var controller = playerCar.GetComponent<carcontr>()!;
            controller.offline = true;
            controller.speedometertext = readout;
            if (!handOverLate) countdown.holdplayer(playerCar);
        });
        rig.Input.Hold(Key.W);
        car = playerCar!.GetComponent<Body>()!;
        return rig;
    }

    /// <summary>
    /// The car may be handed over while the scene is being built or after the countdown has already
    /// run a frame; both must hold it. From 3 units the dolly takes 43 steps down and the 44th lets
    /// the cars go.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_car_is_held_at_the_line_however_the_keys_drive_and_let_go_with_the_opponent(bool handOverLate)
    {
        using var rig = WithHeldCar(train: 0, handOverLate, out var car);
        if (handOverLate)
        {
            rig.Engine.Step();
            rig.Panel.holdplayer(car.GameObject);
        }
        var start = car.Transform.Position;
        for (int frame = 0; frame < 5000; frame++)
        {
            // The first pass is excused because no frame may have run since the handover; from
            // then on the body has to be kinematic.
            Assert.True(car.IsKinematic || frame == 0);
            Assert.Equal(start, car.Transform.Position);
            rig.Engine.Step();
            if (rig.Startcam.Priority == startpanel.startedPriority) break;
        }
        Assert.False(car.IsKinematic);
        Assert.False(rig.Opponent!.IsKinematic);
        rig.Engine.RunFor(3f);
        // Projecting onto the car's forward direction counts only distance driven, not sliding
        // sideways or settling on the ground. The throttle key is still held, so a released car
        // must pull away.
        float along = Vector3.Dot(car.Transform.Position - start, car.Transform.Forward);
        Assert.True(along > 3f, $"the car went {along:F2} m in the 3 s after Go");
    }

    [Fact]
    public void In_a_training_drive_the_car_handed_over_is_not_held()
    {
        // The same early handover as in the countdown test, but with train at 1, so holdplayer
        // must leave the body free and the held key drives it at once.
        using var rig = WithHeldCar(train: 1, handOverLate: false, out var car);
        var start = car.Transform.Position;
        rig.Engine.RunFor(3f);
        Assert.False(car.IsKinematic);
        float along = Vector3.Dot(car.Transform.Position - start, car.Transform.Forward);
        Assert.True(along > 3f, $"the car went {along:F2} m in 3 s");
    }
}
