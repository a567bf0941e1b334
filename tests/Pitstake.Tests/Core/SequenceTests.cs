/*
 * Tests the sequences a component can run over several frames, and Invoke, which calls a method by
 * name after a delay. The Host component notes each step of its routine with the frame number, so
 * a test can start a sequence, step the engine and compare the exact frames. Setup has already run
 * one frame when it returns, which is why first steps carry the number 1.
 */
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// An iterator: calling it runs nothing. Its body advances when the scheduler asks for the
        /// next Wait, so "first" is noted by StartSequence and not by this call.
        /// </summary>
        public IEnumerator<Wait> Routine(float seconds)
        {
            Steps.Add($"first@{Time.FrameCount}");
            yield return Wait.Seconds(seconds);
            Steps.Add($"second@{Time.FrameCount}");
            yield return Wait.NextFrame;
            Steps.Add($"third@{Time.FrameCount}");
        }

        public int Ticks;
        public void Tick() => Ticks++;
    }

    private static (Engine, Host) Setup()
    {
        Host? host = null;
        var engine = TestEngine.WithScene(s => host = s.Create("h").AddComponent<Host>());
        // Puts the engine at frame 1, time 1/60 s, the starting point for the frame numbers
        // expected below.
        engine.Step(1);
        return (engine, host!);
    }

    [Fact]
    public void First_steps_run_inside_the_start_call()
    {
        var (engine, host) = Setup();
        host.StartSequence(host.Routine(0.1f));
        // No step was taken after the start, so the entry must have been written during
        // StartSequence.
        Assert.Equal(["first@1"], host.Steps);
    }

    /// <summary>
    /// For the 0.01 row the wait starts at 0.0167 s and is due at 0.0267 s; frame 2, at 0.0333 s,
    /// is the first past that.
    /// </summary>
    [Theory]
    // frames of 1/60 s: a wait of t ends at the first frame whose time is at least start + t
    [InlineData(0.1f, 7)]   // starts at t=1/60; 7/60 >= 1/60 + 0.1
    [InlineData(0f, 2)]     // a zero wait still lasts one frame
    [InlineData(0.01f, 2)]
    public void A_wait_ends_at_the_first_frame_at_which_its_time_has_passed(float seconds, int frameOfSecondStep)
    {
        var (engine, host) = Setup();
        host.StartSequence(host.Routine(seconds));
        engine.Step(20);
        // The third step is one frame after the second whatever the seconds, because it waits for
        // NextFrame.
        Assert.Equal(new[] { "first@1", $"second@{frameOfSecondStep}", $"third@{frameOfSecondStep + 1}" }, host.Steps);
    }

    [Fact]
    public void StopAllSequences_stops_only_the_components_own()
    {
        Host? a = null, b = null;
        var engine = TestEngine.WithScene(s =>
        {
            a = s.Create("a").AddComponent<Host>();
            b = s.Create("b").AddComponent<Host>();
        });
        engine.Step(1);
        a!.StartSequence(a.Routine(0.05f));
        b!.StartSequence(b.Routine(0.05f));
        a.StopAllSequences();
        // Ten frames are about 0.167 s, well past the 0.05 s wait, so b finishes all three steps
        // while a keeps the one it took at the start.
        engine.Step(10);
        Assert.Single(a.Steps);
        Assert.Equal(3, b.Steps.Count);
    }

    [Fact]
    public void A_sequence_ends_with_its_object()
    {
        var (engine, host) = Setup();
        host.StartSequence(host.Routine(0.05f));
        engine.Destroy(host.GameObject);
        engine.Step(10);
        Assert.Single(host.Steps);
        // Zero running sequences shows that the scheduler dropped this one, rather than leaving it
        // waiting for an object that is gone.
        Assert.Equal(0, engine.Scheduler.RunningCount);
    }

    [Fact]
    public void Invoke_calls_the_method_by_name_after_the_delay()
    {
        var (engine, host) = Setup();
        host.Invoke(nameof(Host.Tick), 0.25f);
        // Checks at 0.2, 0.3 and 1.3 s against a delay of 0.25 s: not yet, once, and still once,
        // so the call does not repeat.
        engine.RunFor(0.2f);
        Assert.Equal(0, host.Ticks);
        engine.RunFor(0.1f);
        Assert.Equal(1, host.Ticks);
        engine.RunFor(1f);
        Assert.Equal(1, host.Ticks);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_a_logged_error()
    {
        var (engine, host) = Setup();
        host.Invoke("NoSuchMethod", 0.1f);
        // Checked without stepping, so the name is looked up and the error logged in the Invoke
        // call, not when the delay ends.
        Assert.True(engine.Log.Contains("NoSuchMethod", LogLevel.Error));
    }
}
