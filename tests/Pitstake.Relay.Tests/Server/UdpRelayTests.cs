/*
 * Exercises the relay over real UDP on loopback. The first tests run it inside the test process
 * through UdpRelay; the last starts the server program on its own and stops it with a signal.
 * Messages arrive some time after they are sent, so each step sends something and then waits for
 * its effect, and the checks that nothing else came follow such a wait. A new check on received
 * messages needs a wait before it too, or it races the network.
 */
using System.Diagnostics;
using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Relay.Tests.Protocol;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

public sealed class UdpRelayTests
{
    [Fact]
    public void Two_players_meet_stream_call_and_hand_over_over_loopback_udp()
    {
        using var relay = new UdpRelay();
        var master = relay.InLobby("master");
        // No room exists yet, so this must fail; the failure is awaited before the room is
        // created, so the later JoinRandomRoomMessage has just one room to find.
        master.Send(new JoinRandomRoomMessage());
        relay.WaitFor(() => master.All<JoinRandomFailedMessage>().Count == 1, "join failure");
        master.Send(new CreateRoomMessage(2, 0, true, true, SampleMessages.TrackAndStake(1, 10)));
        relay.WaitFor(() => master.All<JoinedRoomMessage>().Count == 1, "created room");

        var other = relay.InLobby("other");
        other.Send(new JoinRandomRoomMessage());
        // The joiner's answer and the master's notice travel on separate connections and can
        // arrive in either order, so both are awaited together.
        relay.WaitFor(() => other.All<JoinedRoomMessage>().Count == 1 && master.All<PlayerEnteredMessage>().Count == 1, "join");
        Assert.Equal(master.Last<JoinedRoomMessage>().RoomId, other.Last<JoinedRoomMessage>().RoomId);

        master.Send(new InstantiateMessage(master.View(1), master.PlayerId, "car", new Vector3(3, 0, 4), Quaternion.Identity, 0, []));
        relay.WaitFor(() => other.All<InstantiateMessage>().Count == 1, "creation");
        // streams are unreliable: keep sending until a few have crossed
        relay.WaitFor(() =>
        {
            master.Send(RelayHarness.Stream(master.View(1), 0.5f));
            // At least three rather than exactly three, because several streams may arrive between
            // two looks at the count.
            return other.All<SerializeMessage>().Count >= 3;
        }, "streams");
        Assert.All(other.All<SerializeMessage>(), s => Assert.Equal(master.View(1), s.ViewId));

        // The call and the leave go out back to back, with no wait between them, so the order
        // check below is about the order in which the relay passes them on.
        other.Send(new RpcMessage(other.View(1), "ChatMessage", RpcReceivers.All, []));
        other.Send(new LeaveRoomMessage());
        relay.WaitFor(() => master.All<PlayerLeftMessage>().Count == 1, "leave");
        // The player who left was not the master, so the role must stay where it is.
        Assert.Empty(master.All<MasterChangedMessage>());
        var kinds = master.Kinds();
        Assert.True(kinds.IndexOf(MessageKind.Rpc) < kinds.IndexOf(MessageKind.PlayerLeft));
        master.Send(new LeaveRoomMessage());
        // Nobody is left in the room to be told of its end, so this looks at the server's own
        // count instead of a message.
        relay.WaitFor(() => relay.Server.Master.RoomCount == 0, "room end");
    }

    [Fact]
    public void Refusals_over_udp_are_counted_and_the_room_goes_on()
    {
        using var relay = new UdpRelay();
        var master = relay.InLobby("master");
        master.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        relay.WaitFor(() => master.All<JoinedRoomMessage>().Count == 1, "created room");
        var other = relay.InLobby("other");
        other.Send(new JoinRandomRoomMessage());
        relay.WaitFor(() => master.All<PlayerEnteredMessage>().Count == 1, "join");

        // Three things the relay must refuse: a stream for a view that belongs to the master,
        // bytes that are no message, and a level change from a player who is not the master.
        other.Send(RelayHarness.Stream(master.View(1)));
        other.SendRaw([0xEE, 0xEE], reliable: false);
        other.Send(new LoadLevelMessage(1));
        // Two of the three are enough, since the stream and the raw bytes are sent unreliably and
        // may be lost. The level change is awaited by its own reason on the next line.
        relay.WaitFor(() => relay.Server.RefusedTotal >= 2, "refusals");
        relay.WaitFor(() => relay.Server.RefusedCount(Refusal.NotMaster) == 1, "level refusal");

        other.Send(new RpcMessage(other.View(1), "ChatMessage", RpcReceivers.Others, []));
        // The call was sent after the refused messages on the same connection; its arrival shows
        // that the sender is still in the room, and only then is it checked that nothing refused
        // got through.
        relay.WaitFor(() => master.All<RpcMessage>().Count == 1, "call after the refusals");
        Assert.Empty(master.All<LoadLevelMessage>());
        Assert.DoesNotContain(master.All<SerializeMessage>(), s => s.ViewId == master.View(1));
    }

    // the library reports a disconnect the server itself asked for at once, outside any poll
    [Fact]
    public void A_connection_the_server_closes_over_udp_is_reported_and_forgotten()
    {
        using var relay = new UdpRelay();
        var player = relay.InLobby("noisy");
        // Sends just as many malformed packets as the settings name, so the connection has to be
        // closed on reaching the limit, not on passing it.
        for (int i = 0; i < relay.Server.Settings.MaxMalformed; i++) player.SendRaw([0xEE, 0xEE]);
        relay.WaitFor(() => player.Disconnects.Count == 1, "the client's disconnect");
        relay.WaitFor(() => relay.Server.ConnectionCount == 0, "the server forgetting the connection");
        // Exactly one such line: a disconnect that was logged twice, or not at all, fails here.
        Assert.Single(relay.Log, line => line.StartsWith("disconnect ", StringComparison.Ordinal) && line.Contains("(connection ", StringComparison.Ordinal));
    }

    // a connect that is never followed by a message may come from a forged address: the relay never sees it
    [Fact]
    public void A_connection_that_says_nothing_is_dropped_by_the_transport_unseen_by_the_relay()
    {
        // The short timeout keeps the test quick, as the connection is dropped only once it has
        // run out.
        using var relay = new UdpRelay(new ServerSettings { PendingTimeout = TimeSpan.FromMilliseconds(200) });
        var player = relay.Connect();
        relay.WaitFor(() => player.Disconnects.Count == 1, "the client's disconnect");
        relay.WaitFor(() => relay.Transport.ConnectionCount == 0, "the transport forgetting the connection");
        Assert.Single(relay.Log, line => line.StartsWith("refused 127.0.0.1: silent-connect: ", StringComparison.Ordinal));
        Assert.DoesNotContain(relay.Log, line => line.StartsWith("connect ", StringComparison.Ordinal) || line.StartsWith("disconnect ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_process_tells_its_clients_and_exits_cleanly_on_sigterm()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll");
        var folder = Directory.CreateTempSubdirectory("pitstake-relay-");
        // Port 0 lets the system pick free ports, so parallel runs do not collide; the UDP port
        // chosen is read back from the first line of output.
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--port", "0", "--bind", "127.0.0.1",
            "--http-port", "0", "--db", Path.Combine(folder.FullName, "services.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string Output() => string.Join("\n", output);
        try
        {
            // Blocks until the server reports that it listens. If it exits without printing, null
            // becomes an empty string and the next check fails with a readable message.
            string first = process.StandardOutput.ReadLine() ?? "";
            Assert.StartsWith("relay listening on udp 127.0.0.1:", first);
            int port = int.Parse(first.Split(':')[1].Split(' ')[0]);
            // Keeps emptying standard output, since a full pipe would block the server. It starts
            // only after the first line was read above, so two readers never compete for a line.
            var reading = new Thread(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line) output.Enqueue(line);
            })
            { IsBackground = true };
            reading.Start();

            var transport = new UdpClientTransport("127.0.0.1", port) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };
            using var _ = transport;
            var player = new TestPlayer(transport);
            transport.Connect();
            Poll(player, () => player.Connected, "connection", Output);
            player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "p"));
            Poll(player, () => player.All<WelcomeMessage>().Count == 1, "welcome", Output);

            // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
            // program is used to send SIGTERM.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) kill.WaitForExit();
            // The notice is awaited before the exit because the client receives only while it is
            // polled, and WaitForExit does not poll it.
            Poll(player, () => player.All<ServerShutdownMessage>().Count == 1, "shutdown notice", Output);
            Assert.True(process.WaitForExit(20_000), "the server did not exit: " + Output());
            // The reader ends when the server's output closes; joining it makes sure the last
            // lines are in the queue before they are checked.
            Assert.True(reading.Join(20_000));
            Assert.Equal(0, process.ExitCode);
            string rest = Output();
            Assert.Contains(" connect ", rest);
            Assert.Contains(" shutdown: server closing (1 connections", rest);
            Assert.Contains(" stopped", rest);
        }
        finally
        {
            // After a failed check the server may still be running; it has to be gone before the
            // folder holding its database is deleted.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Polls the client on the calling thread until the condition holds, looking at the condition
    /// first. After 20 seconds it throws, and only then calls output, so the message holds what the
    /// server had printed by that moment.
    /// </summary>
    private static void Poll(TestPlayer player, Func<bool> done, string what, Func<string> output)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"no {what} from the server process; it printed:\n{output()}\nthe client heard {string.Join(", ", player.Kinds())}, disconnects: {string.Join(", ", player.Disconnects)}");
            player.Poll();
            Thread.Sleep(1);
        }
    }
}
