/*
 * Attacks a UdpRelay from hand-written LiteNetLib clients on loopback and checks what the server
 * refuses, what it logs and who stays connected. The main theory takes its cases from Attacks: it
 * sets up a room of two and a welcomed attacker, runs the attack, then checks the connection
 * count, the log and the room. Room and StillRelays frame it, the first building the traffic that
 * the second proves is still flowing. Separate tests cover the legitimate counterparts: resuming
 * with the secret, repeating a connect request, and older protocol versions.
 */
using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;
using Pitstake.Tests.Tiers;
using RelayFuzz;

namespace Pitstake.Relay.Tests.Server;

/// <summary>
/// What a hand-written client can do to the UDP library's connections, over loopback UDP with the server's own
/// limits: each attack is refused or ends only the attacker's connection, is logged once, and a room of two
/// beside it goes on relaying.
/// </summary>
[Collection(LoopbackGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class ConnectionGuardTests
{
    /// <param name="Class">The refusal class logged, once; null when the attack is dropped without a line.</param>
    /// <param name="ClosesAttacker">Whether the attacker's own connection is ended.</param>
    public sealed record Attack(string? Class, bool ClosesAttacker, Func<ServerSettings, ServerSettings> Settings, Action<UdpRelay, LiteNetWire> Run)
    {
        /// <summary>
        /// Gives the test runner a short, stable name for the case in place of the record's full
        /// text with its delegates.
        /// </summary>
        public override string ToString() => Class ?? "silent drop";
    }

    /// <summary>
    /// Limits are lowered per case to the least that still lets the set-up in. Master, other and
    /// attacker already take three connections from one address, so with a bound of 4 the first of
    /// three more connects fits and two are refused; the burst of 4 works out the same, as 0.001 a
    /// second adds a place only after 1000 seconds. The split loop runs to i &lt;= bound, which is
    /// one message more than allowed.
    /// </summary>
    public static TheoryData<string, Attack> Attacks() => new()
    {
        { "half-sent split messages past the connection's bound", new("unfinished-splits", true, s => s, (r, w) =>
            { for (int i = 0; i <= r.Server.Settings.MaxUnfinishedSplitPerConnection; i++) w.SendUnfinished(3); }) },
        { "a message split into more parts than the largest message needs", new("oversized-split", true, s => s, (r, w) => w.SendUnfinished(6)) },
        // a dropped part holds up what follows it on its channel until it is sent again: sent from a second connection
        { "half-sent split messages past the server's budget", new("split-budget", false, s => s with { MaxUnfinishedSplitTotal = 4 }, (r, w) =>
            {
                // The attacker's own wire sends nothing in this case, so its later ping is not
                // stuck behind a dropped part. Six unfinished messages then meet a budget of 4.
                var second = r.WelcomedWire();
                for (int i = 0; i < 6; i++) second.SendUnfinished(3);
            }) },
        { "replies never acknowledged", new("unacknowledged", true, s => s with { MaxUnacknowledgedMessages = 16 }, (r, w) =>
            { for (int i = 0; i < 150; i++) w.SendReliable(Packet.Encode(new PingMessage(i))); }) },
        { "a connect over a live connection without its secret", new("replacing-connect", false, s => s, (r, w) => w.Connect()) },
        { "a forged peer-not-found", new(null, false, s => s, (r, w) => w.SendPeerNotFound()) },
        { "state changes sent unreliably", new("not-reliable", false, s => s, (r, w) =>
            {
                // Twenty creates and a leave must together give one log line, and the room count
                // checked at the end shows that none of the creates took effect.
                for (int i = 0; i < 20; i++) w.SendUnreliable(Packet.Encode(new CreateRoomMessage(2, 0, true, true, new PropertyTable())));
                w.SendUnreliable(Packet.Encode(new LeaveRoomMessage()));
            }) },
        { "a connect with the wrong key", new("wrong-key", false, s => s, (r, w) => r.Wire().Connect(key: "guess")) },
        { "connections past the address's bound", new("address-full", false, s => s with { MaxConnectionsPerAddress = 4 }, (r, w) =>
            { for (int i = 0; i < 3; i++) r.Wire().Connect(); }) },
        { "connects faster than the address's rate", new("connect-rate", false, s => s with { ConnectsPerAddressPerSecond = 0.001, ConnectBurstPerAddress = 4 }, (r, w) =>
            { for (int i = 0; i < 3; i++) r.Wire().Connect(); }) },
        { "a first connect while the server is flooded", new("unproven-connect", false, s => s with { MaxPendingConnects = 4 }, (r, w) =>
            { for (int i = 0; i < 3; i++) r.Wire().Connect(); }) },
        { "silent connects past the address's bound", new("pending-full", false, s => s with { MaxPendingPerAddress = 2 }, (r, w) =>
            { for (int i = 0; i < 5; i++) r.Wire().Connect(); }) },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_on_the_connection_layer_is_refused_logged_once_and_the_room_goes_on(string name, Attack attack)
    {
        using var relay = new UdpRelay(attack.Settings(new ServerSettings()));
        var (master, other) = Room(relay);
        // Joins after the room is complete and says hello like any client, so the attack comes
        // from a connection the server has welcomed.
        var attacker = relay.WelcomedWire();

        attack.Run(relay, attacker);
        // counted after the attack's own set-up; the attack itself takes effect in the polls below
        int connections = relay.Server.ConnectionCount;

        if (attack.ClosesAttacker)
        {
            // Waits for exactly one connection fewer, so an attack that also took down master or
            // other would fail here.
            relay.WaitFor(() => relay.Server.ConnectionCount == connections - 1, $"{name}: the attacker's disconnect");
        }
        else
        {
            // a round trip on the attacker's own connection, after the attack: it is still served
            attacker.SendReliable(Packet.Encode(new PingMessage(777_777)));
            // The first byte is the message kind and is tested before decoding, so the cast only
            // meets pongs. The unusual time ties the pong to this ping.
            relay.WaitFor(() => attacker.Messages.Any(m => m[0] == (byte)MessageKind.Pong
                && ((PongMessage)Protocol.SampleMessages.Decode(m)!).ClientTime == 777_777), $"{name}: the attacker's pong");
            // The count includes connections the attack itself had welcomed, such as the second
            // one in the split-budget case, so those must have survived as well.
            Assert.Equal(connections, relay.Server.ConnectionCount);
        }
        if (attack.Class is { } cls)
        {
            // the transport's lines name the address, the relay's the player
            bool Line(string l) => l.StartsWith($"refused 127.0.0.1: {cls}: ", StringComparison.Ordinal)
                || (l.StartsWith("refused player ", StringComparison.Ordinal) && l.Contains($": {cls} (", StringComparison.Ordinal));
            relay.WaitFor(() => relay.Log.Any(Line), $"{name}: the log line");
            // Several of the attacks are refused more than once, yet a single line may match.
            Assert.Single(relay.Log, Line);
        }
        Assert.Equal(1, relay.Server.Master.RoomCount);
        StillRelays(relay, master, other);
    }

    [Fact]
    public void A_connect_with_the_connections_resume_secret_replaces_it()
    {
        using var relay = new UdpRelay();
        var wire = relay.WelcomedWire();
        var welcome = (WelcomeMessage)Protocol.SampleMessages.Decode(wire.Messages.First(m => m[0] == (byte)MessageKind.Welcome))!;
        Assert.NotNull(welcome.ResumeSecret);

        // Unlike the replacing-connect attack, this one carries the secret from the welcome, and
        // that is what lets it take over the live connection.
        wire.Connect(resumeSecret: welcome.ResumeSecret);
        relay.WaitFor(() => wire.Accepted, "the new connection");
        // The count reaches 0 although the new connection was accepted: it has not said hello yet,
        // and it is counted only after that.
        relay.WaitFor(() => relay.Server.ConnectionCount == 0, "the old connection's end");
        Assert.Contains(relay.Log, l => l.StartsWith($"disconnect player {welcome.PlayerId} ", StringComparison.Ordinal));
        wire.SendReliable(Packet.Encode(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "again")));
        // The wire keeps its messages across both connections, so the welcome of the first is
        // counted with the new one.
        relay.WaitFor(() => wire.Messages.Count(m => m[0] == (byte)MessageKind.Welcome) == 2, "the second welcome");
    }

    [Fact]
    public void Under_a_flood_a_repeated_connect_request_gets_in()
    {
        using var relay = new UdpRelay(new ServerSettings { MaxPendingConnects = 4 });
        // These two connect and never say hello, so they stay pending. With MaxPendingConnects at
        // 4, two of them are enough for the next first-time request to be refused as unproven.
        var silent = Enumerable.Range(0, 2).Select(_ => relay.Wire()).ToList();
        foreach (var w in silent) w.Connect();
        relay.WaitFor(() => silent.All(w => w.Accepted), "the silent connects");
        var client = relay.Wire();
        client.Connect();
        relay.WaitFor(() => relay.Log.Any(l => l.StartsWith("refused 127.0.0.1: unproven-connect: ", StringComparison.Ordinal)), "the refusal");
        Assert.False(client.Accepted);
        // as the game's library does when no answer comes: the same request again
        client.Connect(connectTime: client.ConnectTime);
        relay.WaitFor(() => client.Accepted, "the repeated request's answer");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Clients_of_older_versions_are_welcomed_as_before(byte version)
    {
        using var relay = new UdpRelay();
        var wire = relay.WelcomedWire(version);
        var welcome = wire.Messages.First(m => m[0] == (byte)MessageKind.Welcome);
        // The five bytes include the kind byte, which leaves four for the content, so no resume
        // secret is sent to these versions.
        Assert.Equal(5, welcome.Length);
    }

    /// <summary>
    /// Each wait finishes a step the next one needs: the room must exist before the random join can
    /// find it, and other must be inside before the car is created, so that both know the view
    /// StillRelays uses.
    /// </summary>
    private static (TestPlayer Master, TestPlayer Other) Room(UdpRelay relay)
    {
        var master = relay.InLobby("master");
        master.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        relay.WaitFor(() => master.All<JoinedRoomMessage>().Count == 1, "created room");
        var other = relay.InLobby("other");
        other.Send(new JoinRandomRoomMessage());
        relay.WaitFor(() => master.All<PlayerEnteredMessage>().Count == 1, "join");
        master.Send(new InstantiateMessage(master.View(1), master.PlayerId, "car", Vector3.Zero, Quaternion.Identity, 0, []));
        relay.WaitFor(() => other.All<InstantiateMessage>().Count == 1, "creation");
        return (master, other);
    }

    private static void StillRelays(UdpRelay relay, TestPlayer master, TestPlayer other)
    {
        int heard = other.All<SerializeMessage>().Count;
        // The condition sends as well as checks: each evaluation puts out one more stream, until
        // three beyond the earlier count have arrived.
        relay.WaitFor(() =>
        {
            master.Send(RelayHarness.Stream(master.View(1), 0.5f));
            return other.All<SerializeMessage>().Count >= heard + 3;
        }, "streams across the room");
        other.Send(new RpcMessage(other.View(1), "ChatMessage", RpcReceivers.All, []));
        // Expects the first call master has ever received, so StillRelays can run only once per
        // room.
        relay.WaitFor(() => master.All<RpcMessage>().Count == 1, "a call across the room");
    }
}
