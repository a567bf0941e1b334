using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class SlidingWindowLimitTests
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    [Theory]
    // still inside the window: every key is kept, and a key at its cap stays refused
    [InlineData(9.9, 1000, false)]
    // a full window on: the quiet keys are gone and the capped one may post again
    [InlineData(10.0, 1, true)]
    [InlineData(600.0, 1, true)]
    public void Keys_quiet_for_a_window_are_dropped_without_lifting_a_live_cap(double laterS, int trackedAfter, bool cappedKeyAllowed)
    {
        var clock = new ManualClock();
        var limit = new SlidingWindowLimit<int>(3, Window, clock);
        for (int key = 0; key < 1000; key++) Assert.True(limit.TryTake(key));
        Assert.True(limit.TryTake(0));
        Assert.True(limit.TryTake(0));
        Assert.False(limit.TryTake(0));

        clock.Advance(TimeSpan.FromSeconds(laterS));

        Assert.Equal(cappedKeyAllowed, limit.TryTake(0));
        Assert.Equal(trackedAfter, limit.Tracked);
    }

    [Fact]
    public void Many_keys_over_a_long_time_keep_only_the_last_windows_keys()
    {
        var clock = new ManualClock();
        var limit = new SlidingWindowLimit<string>(1, Window, clock);
        // 50 new addresses a second for ten minutes
        for (int second = 0; second < 600; second++)
        {
            for (int n = 0; n < 50; n++) Assert.True(limit.TryTake($"{second}/{n}"));
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // at most the keys of two windows: those of the window before the last sweep and since
        Assert.InRange(limit.Tracked, 1, 2 * 10 * 50);
        Assert.False(limit.TryTake("599/0"));
    }
}
