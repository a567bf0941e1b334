/*
 * Pins how the engine logs a component that keeps throwing: the first error in full with its
 * stack, then only counts of the repeats. The tests run an engine holding one failing component,
 * switch its failure or message between runs, and read the error lines back from the engine's
 * recent log. The counts must add up to the failures, whether the error stops, changes, goes on
 * while the game is paused or is cut off by the engine's end.
 */
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Core;

/// <summary>A component that throws at every step: one full error, then counts, then word of its end.</summary>
public class ComponentErrorTests
{
    private sealed class Failing : Component
    {
        /// <summary>
        /// Tests clear this to let the error die out while the component goes on running.
        /// </summary>
        public bool Fails = true;
        public string Message = "the stand is empty";
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // Counted before the throw, so a failed step is included. It also goes on counting
            // once Fails is false.
            Steps++;
            if (Fails) Explode();
        }

        // Its own frame, so the stack names it.
        private void Explode() => throw new InvalidOperationException(Message);
    }

    private static (Engine Engine, Failing Part) Start()
    {
        Failing? part = null;
        var engine = TestEngine.WithScene(scene => part = scene.Create("Bad part").AddComponent<Failing>());
        return (engine, part!);
    }

    private static string[] Errors(Engine engine) =>
        engine.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>
    /// Reads both kinds of count line, "repeated 250 times" and "repeated 99 more times". A line
    /// without a count, such as the full first error, makes the parse throw, so callers skip it.
    /// </summary>
    private static long CountIn(string line) =>
        long.Parse(System.Text.RegularExpressions.Regex.Match(line, @"repeated (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_first_error_carries_its_stack_then_repeats_are_counted_every_few_seconds_and_at_the_end()
    {
        var (engine, part) = Start();

        engine.RunFor(12f);
        // Taken before the failure is switched off, as Steps keeps rising during the quiet time
        // that follows.
        int failed = part.Steps;
        part.Fails = false;
        engine.RunFor((float)ComponentErrors.StoppedSeconds + 0.1f);

        // 50 steps a second for 12 s; the log holds four lines, not six hundred.
        Assert.Equal(600, failed);
        // Expected are the full error, two reports of 5 s each and the remainder when it stops,
        // for example 1 + 250 + 250 + 99 = 600.
        var errors = Errors(engine);
        Assert.Equal(4, errors.Length);
        Assert.Contains("Failing on 'Bad part': FixedUpdate: System.InvalidOperationException: the stand is empty", errors[0]);
        Assert.Contains(nameof(Failing) + ".Explode", errors[0]);
        Assert.Matches(@"^Failing on 'Bad part': FixedUpdate: InvalidOperationException: the stand is empty: repeated \d+ times in the last 5 s\.$", errors[1]);
        Assert.Matches(@"repeated \d+ times in the last 5 s\.$", errors[2]);
        Assert.Matches(@"repeated \d+ more times, then stopped\.$", errors[3]);
        Assert.InRange(CountIn(errors[1]), 245, 255);
        // Every error is accounted for: the one logged in full and each counted repeat.
        Assert.Equal(failed, 1 + errors.Skip(1).Sum(CountIn));
        // Once reported as stopped, the error is forgotten, so nothing is left to count.
        Assert.Equal(0, engine.Lifecycle.Errors.Tracked);
    }

    [Fact]
    public void An_error_that_comes_back_after_it_stopped_is_logged_in_full_again()
    {
        var (engine, part) = Start();
        engine.RunFor(2f);
        part.Fails = false;
        engine.RunFor((float)ComponentErrors.StoppedSeconds + 0.1f);
        // Two seconds are 100 failures: one logged in full and 99 repeats. No 5 s report came
        // before, so the line does not say "more".
        Assert.EndsWith("repeated 99 times, then stopped.", Errors(engine)[^1]);

        part.Fails = true;
        engine.Step(2);

        var errors = Errors(engine);
        // The full error, its stop line and the full error again. A second throw within these two
        // steps would only be counted.
        Assert.Equal(3, errors.Length);
        Assert.Contains(nameof(Failing) + ".Explode", errors[^1]);
    }

    [Fact]
    public void A_different_message_from_the_same_moment_is_a_new_error()
    {
        var (engine, part) = Start();
        engine.RunFor(0.5f);
        part.Message = "the stand is on fire";
        engine.RunFor(0.5f);

        // Only a line logged in full carries the stack, so the name of the throwing method tells
        // it from the count lines.
        var full = Errors(engine).Where(e => e.Contains(nameof(Failing) + ".Explode", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, full.Length);
        Assert.Contains("the stand is empty", full[0]);
        Assert.Contains("the stand is on fire", full[1]);
    }

    [Fact]
    public void A_paused_game_still_reports_its_repeats()
    {
        var (engine, part) = Start();
        engine.Step();
        engine.Time.TimeScale = 0f;
        // Added after the time scale is set to 0, so all of its errors fall in the pause. Update
        // still runs then, and the report has to come due by a clock that the pause does not stop.
        var thrower = part.GameObject.AddComponent<ThrowsInUpdate>();

        engine.RunFor((float)ComponentErrors.ReportSeconds + 0.1f);

        Assert.True(thrower.Updates > 250);
        Assert.Contains(Errors(engine), e => e.Contains("ThrowsInUpdate", StringComparison.Ordinal) && e.Contains("repeated", StringComparison.Ordinal));
    }

    private sealed class ThrowsInUpdate : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("paused, still failing");
        }
    }

    [Fact]
    public void The_count_still_open_when_the_engine_ends_is_logged()
    {
        var (engine, _) = Start();
        engine.RunFor(2f);

        engine.Dispose();

        // The run ends before a report or the quiet time is due, so disposing the engine must
        // write out the open count. The log can still be read afterwards.
        Assert.EndsWith("repeated 99 times, until the end of the run.", Errors(engine)[^1]);
    }
}
