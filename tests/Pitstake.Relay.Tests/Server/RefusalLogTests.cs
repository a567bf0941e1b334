using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

public sealed class RefusalLogTests
{
    [Fact]
    public void A_flood_from_one_address_costs_one_line_a_window_and_its_count()
    {
        var lines = new List<string>();
        var window = TimeSpan.FromSeconds(10);
        var log = new RefusalLog(lines.Add, window);
        var now = TimeSpan.FromSeconds(1);
        for (int i = 0; i < 1000; i++) log.Note(now, "10.0.0.1", "wrong-key", "a connect without the connection key");
        log.Note(now, "10.0.0.2", "wrong-key", "a connect without the connection key");
        log.Note(now, "10.0.0.1", "address-full", "32 connections");
        log.Tick(now + window / 2);
        Assert.Equal(3, lines.Count);

        log.Tick(now + window);
        Assert.Equal("refused 10.0.0.1: wrong-key: 999 more in 10 s", Assert.Single(lines.Skip(3)));
        log.Note(now + window, "10.0.0.1", "wrong-key", "again");
        Assert.Equal("refused 10.0.0.1: wrong-key: again", lines[^1]);
    }

    [Fact]
    public void Addresses_past_the_tracked_bound_share_one_line()
    {
        var lines = new List<string>();
        var log = new RefusalLog(lines.Add, TimeSpan.FromSeconds(10));
        for (int i = 0; i < RefusalLog.MaxTracked + 500; i++) log.Note(TimeSpan.Zero, $"address {i}", "silent-connect", "dropped");
        Assert.Equal(RefusalLog.MaxTracked + 1, lines.Count);
    }
}
