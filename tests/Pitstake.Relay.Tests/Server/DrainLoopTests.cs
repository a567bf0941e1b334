using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

/// <summary>The server loop asked to drain: it closes at once with no race on, and waits for one up to its timeout.</summary>
public sealed class DrainLoopTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drain_waits_for_the_races_and_no_longer_than_its_timeout(bool racing)
    {
        var h = new RelayHarness();
        var (master, _) = h.Room(new PropertyTable { { "track", TypedValue.Int(2) } });
        if (racing) master.Send(new LoadLevelMessage(2));
        h.Pump();
        Assert.Equal(racing ? 1 : 0, h.Server.RacingRooms);

        using var stop = new ManualResetEventSlim();
        using var drain = new ManualResetEventSlim(initialState: true);
        var lines = new List<string>();
        // the timeout is what ends a drain with a race on: a race lasts far longer than it here
        var loop = new ServerLoop(h.Server, stop) { Drain = drain, DrainTimeout = TimeSpan.FromMilliseconds(300), Log = lines.Add };
        var thread = new Thread(() => loop.Run("server closing"));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the loop did not end");

        Assert.True(h.Server.Draining);
        Assert.Contains(h.Log, l => l.StartsWith("draining: 1 rooms", StringComparison.Ordinal));
        Assert.StartsWith(racing ? "drain timed out after 0.3 s: 1 races cut short" : "drained: no race left", Assert.Single(lines));
        Assert.Contains(h.Log, l => l.StartsWith("shutdown: server closing", StringComparison.Ordinal));
    }
}
