/*
 * Pins down how the in-memory link delivers, delays, loses and closes, with the time set by the
 * test. A hub made by Hub reads its clock from the now field, so a test moves the field and then
 * polls, and what is due by then turns up in the recorders' lists. Connecting takes a poll at each
 * end, the server's first, since the client hears of its connection after the server has taken it.
 */
using Pitstake.Protocol.Transport;

namespace Pitstake.Relay.Tests.Transport;

public sealed class MemoryTransportTests
{
    /// <summary>
    /// Starts at zero in each test, as xUnit builds a new instance of the class for each one. The
    /// hub holds a lambda over it, so a new value counts from the next call on.
    /// </summary>
    private TimeSpan now;

    private MemoryTransportHub Hub(MemoryLinkOptions? link = null, int seed = 1) => new(() => now, link, seed);

    /// <summary>
    /// Without a link delay both ends are connected on return. With one, the two polls come too
    /// early, and the caller has to advance now and poll again, server before client.
    /// </summary>
    private static (RecordingServer Server, RecordingClient Client) Connected(MemoryTransportHub hub)
    {
        var server = new RecordingServer(hub.Server);
        hub.Server.Start();
        var client = new RecordingClient(hub.CreateClient());
        client.Transport.Connect();
        server.Poll();
        client.Poll();
        return (server, client);
    }

    [Fact]
    public void Messages_wait_for_the_link_delay_by_the_supplied_clock()
    {
        var hub = Hub(new MemoryLinkOptions(Delay: TimeSpan.FromMilliseconds(100)));
        var server = new RecordingServer(hub.Server);
        hub.Server.Start();
        var client = new RecordingClient(hub.CreateClient());
        client.Transport.Connect();

        now = TimeSpan.FromMilliseconds(99);
        server.Poll();
        Assert.Empty(server.Events);
        now = TimeSpan.FromMilliseconds(100);
        server.Poll();
        Assert.Equal(["connected 1"], server.Events);

        client.Poll();
        Assert.Empty(client.Events);
        now = TimeSpan.FromMilliseconds(200);
        client.Poll();
        Assert.Equal(["connected"], client.Events);

        // Sent at 200 ms over a 100 ms link, so it is due at 300: the poll at 299 leaves the
        // server with its one connect event.
        client.Transport.Send([7], reliable: false);
        now = TimeSpan.FromMilliseconds(299);
        server.Poll();
        Assert.Single(server.Events);
        now = TimeSpan.FromMilliseconds(300);
        server.Poll();
        Assert.Equal("1 unreliable 7", server.Events[^1]);
    }

    [Fact]
    public void Loss_drops_about_its_share_of_unreliable_messages_the_same_way_for_the_same_seed()
    {
        const int sent = 10_000;
        string Pattern(int seed)
        {
            var hub = Hub(new MemoryLinkOptions(UnreliableLoss: 0.1), seed);
            var (server, client) = Connected(hub);
            // The index travels as low and high byte so the receiver can tell which messages got
            // through: 9999 goes out as 15 and 39, and 15 + 39 * 256 gives 9999 back.
            for (int i = 0; i < sent; i++) client.Transport.Send([(byte)(i % 256), (byte)(i / 256)], reliable: false);
            server.Poll();
            Assert.Equal(hub.UnreliableSent - hub.UnreliableDropped, server.Received.Count);
            return string.Join(',', server.Received.Select(r => r.Data[0] + r.Data[1] * 256));
        }

        string first = Pattern(seed: 5);
        Assert.Equal(first, Pattern(seed: 5));
        Assert.NotEqual(first, Pattern(seed: 6));
        int arrived = first.Split(',').Length;
        // 10 % of 10,000 with a binomial spread of 30: five spreads either side
        Assert.InRange(sent - arrived, 850, 1150);
    }

    [Fact]
    public void Reliable_messages_are_never_dropped_and_keep_their_order()
    {
        var hub = Hub(new MemoryLinkOptions(UnreliableLoss: 0.9, Delay: TimeSpan.FromMilliseconds(30)));
        var (server, client) = Connected(hub);
        now = TimeSpan.FromMilliseconds(30);
        server.Poll();
        now = TimeSpan.FromMilliseconds(60);
        client.Poll();
        Assert.Equal(["connected"], client.Events);
        for (int i = 0; i < 200; i++)
        {
            client.Transport.Send([(byte)i], reliable: true);
            hub.Server.Send(1, [(byte)i], reliable: true);
            // One message leaves each way per millisecond, from 60 to 259 ms. The last is due at
            // 289, and the clock stands at 290 when both ends are polled.
            now += TimeSpan.FromMilliseconds(1);
        }
        now += TimeSpan.FromMilliseconds(30);
        server.Poll();
        client.Poll();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), server.Received.Select(r => r.Data[0]));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), client.Received.Select(r => r[0]));
    }

    [Fact]
    public void A_client_with_no_listening_server_is_told_it_failed()
    {
        var hub = Hub();
        var client = new RecordingClient(hub.CreateClient());
        client.Transport.Connect();
        hub.Server.Poll(new RecordingServer(hub.Server));
        client.Poll();
        Assert.Equal(["disconnected: connection failed"], client.Events);
    }

    [Fact]
    public void Either_end_closing_is_reported_once_to_each_end()
    {
        var hub = Hub();
        var (server, client) = Connected(hub);
        var other = new RecordingClient(hub.CreateClient());
        other.Transport.Connect();
        server.Poll();
        other.Poll();

        // Each close is asked for twice, and the exact lists below would show a second report. Id
        // 2 belongs to the other client, the second to connect.
        client.Transport.Disconnect();
        client.Transport.Disconnect();
        hub.Server.Disconnect(2);
        hub.Server.Disconnect(2);
        server.Poll();
        client.Poll();
        other.Poll();

        Assert.Equal(["connected 1", "connected 2", "disconnected 1: client disconnected", "disconnected 2: disconnected by server"], server.Events);
        Assert.Equal(["connected", "disconnected: disconnect called"], client.Events);
        Assert.Equal(["connected", "disconnected: disconnected by server"], other.Events);

        // Sending over a closed link neither throws nor adds an event at either end.
        hub.Server.Send(1, [1], reliable: true);
        client.Transport.Send([1], reliable: true);
        server.Poll();
        client.Poll();
        Assert.Equal(4, server.Events.Count);
        Assert.Equal(2, client.Events.Count);
    }

    [Fact]
    public void A_reconnect_gets_a_new_id_and_nothing_of_the_old_link()
    {
        var hub = Hub(new MemoryLinkOptions(Delay: TimeSpan.FromMilliseconds(10)));
        var server = new RecordingServer(hub.Server);
        hub.Server.Start();
        var client = hub.CreateClient();
        var recorder = new RecordingClient(client);
        client.Connect();
        now = TimeSpan.FromMilliseconds(10);
        server.Poll();
        now = TimeSpan.FromMilliseconds(20);
        recorder.Poll();
        hub.Server.Send(1, [9], reliable: true); // still on its way when the client leaves
        client.Disconnect();
        recorder.Poll();
        client.Connect();
        Assert.Equal(2, client.ConnectionId);
        // The old message was due at 30 ms, and by 60 both legs of the new connection have had
        // their 10 ms. An empty Received then means the message went with its link, not that it is
        // still waiting.
        now = TimeSpan.FromMilliseconds(40);
        server.Poll();
        now = TimeSpan.FromMilliseconds(60);
        recorder.Poll();
        Assert.Equal(["connected", "disconnected: disconnect called", "connected"], recorder.Events);
        Assert.Empty(recorder.Received);
    }
}
