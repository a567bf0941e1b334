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
    public void A_flood_from_many_addresses_costs_a_few_lines_a_window_and_one_count()
    {
        var lines = new List<string>();
        var window = TimeSpan.FromSeconds(10);
        var log = new RefusalLog(lines.Add, window);
        for (int i = 0; i < 30_000; i++) log.Note(TimeSpan.Zero, $"127.0.{i / 250}.{i % 250}", "silent-connect", "dropped");
        Assert.Equal(RefusalLog.AddressesPerClass, lines.Count);
        log.Tick(window);
        Assert.Equal(RefusalLog.AddressesPerClass + 1, lines.Count);
        Assert.Equal($"refused other addresses: silent-connect: {30_000 - RefusalLog.AddressesPerClass} more from addresses past the first {RefusalLog.AddressesPerClass} in 10 s", lines[^1]);
    }
}
