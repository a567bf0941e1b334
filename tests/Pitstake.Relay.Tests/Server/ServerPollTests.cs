/*
 * Checks that RelayServer.PollHadEvents describes the latest poll alone: true when something
 * arrived, even a message that is then refused, and false again on the next idle poll. The server
 * is polled directly, because a harness Pump polls it several times and would consume the event
 * first.
 */
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Server;

public sealed class ServerPollTests
{
    public enum Arrival { Stream, RefusedMessage, Connect, Disconnect }

    // the server loop polls again at once after a poll that had work, and waits after one that had none
    [Theory]
    [InlineData(Arrival.Stream)]
    [InlineData(Arrival.RefusedMessage)]
    [InlineData(Arrival.Connect)]
    [InlineData(Arrival.Disconnect)]
    public void A_poll_says_whether_an_event_came_and_an_idle_one_says_none(Arrival arrival)
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        h.Pump();
        Assert.False(PollHadEvents(h));

        switch (arrival)
        {
            case Arrival.Stream:
                master.Send(RelayHarness.Stream(master.View(1)));
                break;
            case Arrival.RefusedMessage:
                // The view belongs to the master, so this stream is refused, but its arrival still
                // counts as an event.
                other.Send(RelayHarness.Stream(master.View(1)));
                break;
            case Arrival.Connect:
                // The harness's own Connect would pump, so the client is made on the hub directly.
                h.Hub.CreateClient().Connect();
                break;
            case Arrival.Disconnect:
                other.Transport.Disconnect();
                break;
        }

        Assert.True(PollHadEvents(h));
        Assert.False(PollHadEvents(h));
    }

    private static bool PollHadEvents(RelayHarness h)
    {
        h.Server.Poll();
        return h.Server.PollHadEvents;
    }
}
