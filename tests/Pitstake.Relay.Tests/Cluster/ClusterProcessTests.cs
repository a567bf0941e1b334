/*
 * Runs one long story against real server processes, with players over UDP and accounts over HTTP.
 * StartNode brings up a node, Connect takes a player into a node's lobby, and WaitFor polls the
 * players until something has arrived. The nodes and players lists are shared: what is started
 * goes into them, so that WaitFor can reach it and Dispose can end it. The steps of the test build
 * on each other and cannot be reordered: the lobby's node is killed, the players meet on another,
 * and that one drains during their race.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Relay.Tests.Server;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Tracks;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>
/// Three server processes as one cluster, on a Redis and a PostgreSQL of the test's own: the lobby's node killed,
/// a game that meets across nodes and races to a recorded, credited win while its node drains on SIGTERM.
/// </summary>
public sealed class ClusterProcessTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly List<NodeProcess> nodes = [];
    /// <summary>
    /// The transport is kept beside its player so Dispose can disconnect it. Dan ends up here
    /// twice, as his first connection stays open and polled after the redirect.
    /// </summary>
    private readonly List<(TestPlayer Player, UdpClientTransport Transport)> players = [];
    private readonly string folder = Directory.CreateTempSubdirectory("pitstake-cluster-").FullName;
    /// <summary>
    /// Null until the test has passed its skip checks, hence the null-conditional calls in Dispose.
    /// StartNode needs it set.
    /// </summary>
    private RedisServer? redis;
    private PostgresServer? postgres;

    public void Dispose()
    {
        // Clients go first, then the nodes, then the stores the nodes use, and last the folder
        // with the key file the nodes were given.
        foreach (var (_, transport) in players) transport.Disconnect();
        foreach (var node in nodes) node.Dispose();
        redis?.Dispose();
        postgres?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Port 0 leaves the choice of UDP and HTTP port to the system, while the silo port is picked
    /// beforehand and passed as a number. The drain timeout of 120 leaves room for the race to end
    /// the drain. Returns once the node has printed its cluster line.
    /// </summary>
    private NodeProcess StartNode(string database, string keyFile, string advertise = "127.0.0.1")
    {
        var node = new NodeProcess("--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--relay-core", "off",
            "--cluster", "redis=" + redis!.Endpoint, "--db", database, "--advertise", advertise,
            "--silo-port", LocalProcess.FreePort().ToString(CultureInfo.InvariantCulture), "--cluster-key-file", keyFile, "--drain-timeout", "120");
        // Added before the wait, so a node that never comes up is still disposed.
        nodes.Add(node);
        node.WaitForLine("cluster 'pitstake' node ");
        return node;
    }

    private TestPlayer Connect(int port, string name, string? ticket = null)
    {
        var transport = new UdpClientTransport("127.0.0.1", port) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };
        var player = new TestPlayer(transport);
        // Must come before the wait below: WaitFor polls only players in this list, and an
        // unlisted one would never be seen to connect.
        players.Add((player, transport));
        transport.Connect();
        WaitFor(() => player.Connected, $"{name}'s connection");
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, name, ticket));
        player.Send(new JoinLobbyMessage());
        WaitFor(() => player.All<JoinedLobbyMessage>().Count == 1, $"{name} in the lobby");
        return player;
    }

    private void Poll()
    {
        foreach (var (player, _) in players) player.Poll();
    }

    /// <summary>
    /// Tests the condition before polling, so one that already holds returns at once. It blocks the
    /// thread, and on a timeout the failure shows the output of every node.
    /// </summary>
    private void WaitFor(Func<bool> done, string what, double seconds = 30)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(seconds), $"no {what} within {seconds} s\n" + string.Join("\n=====\n", nodes.Select(n => n.Output)));
            Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Anything but 201 Created fails the test. The credential returned is what PostAsync sends as
    /// its bearer token.
    /// </summary>
    private static async Task<(string Credential, Guid Id)> SignUpAsync(HttpClient http, string name)
    {
        var response = await http.PostAsJsonAsync("/v1/players", new { displayName = name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (body.GetProperty("credential").GetString()!, body.GetProperty("playerId").GetGuid());
    }

    /// <summary>
    /// A null body is sent as an empty JSON object. The element is cloned so that it does not
    /// depend on the parsed document's lifetime.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string credential, object? body = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body ?? new { }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Returns -1 when the name is not among the top ten, which keeps "not listed" apart from
    /// "listed with 0 wins".
    /// </summary>
    private static async Task<int> OnlineWinsAsync(HttpClient http, string name)
    {
        string json = await http.GetStringAsync("/v1/leaderboards/world_rank?top=10");
        foreach (var entry in JsonDocument.Parse(json).RootElement.GetProperty("entries").EnumerateArray())
            if (entry.GetProperty("displayName").GetString() == name) return entry.GetProperty("onlineWins").GetInt32();
        return -1;
    }

    [SkippableFact]
    public async Task Three_nodes_survive_the_lobbys_node_and_a_race_across_nodes_ends_credited_before_its_node_drains_out()
    {
        // Missing is null when the backend can be used and otherwise holds the reason for
        // skipping. Both checks come before any process is started.
        Skip.If(RedisServer.Missing is not null, RedisServer.Missing);
        Skip.If(PostgresServer.Missing is not null, PostgresServer.Missing);
        redis = new RedisServer();
        postgres = new PostgresServer();
        var db = new Npgsql.NpgsqlConnectionStringBuilder(postgres.NewDatabase());
        string database = $"postgres://{db.Username}@127.0.0.1:{db.Port}/{db.Database}";
        string keyFile = Path.Combine(folder, "cluster.key");
        // One file with 32 random bytes serves all three nodes, so that a seat token made by the
        // second can be checked by the third.
        File.WriteAllText(keyFile, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n");

        // the first node up is the first to ask for the lobby, and the lobby prefers the node that asks
        var first = StartNode(database, keyFile);
        // The other nodes start only once the lobby is up on this one; the kill further down
        // relies on the lobby living here.
        first.WaitForLine("lobby epoch ");
        var second = StartNode(database, keyFile);
        var third = StartNode(database, keyFile);
        Assert.Contains("3 nodes", third.WaitForLine("cluster 'pitstake' node "));

        // Accounts and scores go through the second and third node, since the first is about to be
        // killed. Using two nodes also shows that they share one database.
        using var http2 = new HttpClient { BaseAddress = second.HttpUrl, Timeout = TimeSpan.FromSeconds(30) };
        using var http3 = new HttpClient { BaseAddress = third.HttpUrl, Timeout = TimeSpan.FromSeconds(30) };
        var carol = await SignUpAsync(http3, "Carol");
        var dan = await SignUpAsync(http2, "Dan");
        // Each player needs a row on the board, as OnlineWinsAsync looks them up by name and
        // Carol's count is expected to be 0, not -1.
        await PostAsync(http3, "/v1/leaderboards/world_rank/scores", carol.Credential, new { score = 100 });
        await PostAsync(http2, "/v1/leaderboards/world_rank/scores", dan.Credential, new { score = 100 });
        string danTicket = (await PostAsync(http2, "/v1/relay-tickets", dan.Credential)).GetProperty("ticket").GetString()!;

        // Carol waits in a room on the third node
        var c = Connect(third.UdpPort, "carol");
        c.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable { { "track", TypedValue.Int(2) }, { "pit", TypedValue.Int(0) } }));
        WaitFor(() => c.All<JoinedRoomMessage>().Count == 1, "carol's room");
        string roomId = c.Last<JoinedRoomMessage>().RoomId;
        // the lobby has it once the third node's next batch is in
        Thread.Sleep(200);

        // kill -9 the lobby's node: a random join on the second still finds Carol's room on the third within 5 s
        first.Signal("KILL");
        var killed = Stopwatch.StartNew();
        // The clock is already running, so the time Dan takes to connect counts towards the 5 s.
        var d = Connect(second.UdpPort, "dan", danTicket);
        // Failures are allowed while the lobby is being replaced, so Dan asks again until
        // redirected. Answers are counted before each request, so a round waits for a new answer
        // and does not take an old failure for it.
        while (true)
        {
            int answers = d.All<RedirectMessage>().Count + d.All<JoinRandomFailedMessage>().Count;
            d.Send(new JoinRandomRoomMessage());
            WaitFor(() => d.All<RedirectMessage>().Count + d.All<JoinRandomFailedMessage>().Count > answers, "an answer to dan's random join");
            if (d.All<RedirectMessage>().Count > 0) break;
            Assert.True(killed.Elapsed < TimeSpan.FromSeconds(5), $"no room for dan 5 s after the kill:\n{second.Output}");
            Thread.Sleep(100);
        }
        // The loop breaks on a redirect before it checks the time, so a redirect that came too
        // late is caught here.
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(5), $"dan's join came {killed.Elapsed.TotalSeconds:0.0} s after the kill");
        output.WriteLine($"a random join found the room across nodes {killed.Elapsed.TotalSeconds:0.00} s after the lobby's node was killed");
        var redirect = d.Last<RedirectMessage>();
        Assert.Equal(third.UdpPort, redirect.Port);
        Assert.StartsWith(roomId + ".", redirect.RoomId);

        // Dan follows it as the game does, his ticket spent: the seat token says who he is
        var there = Connect(redirect.Port, "dan", danTicket);
        there.Send(new JoinRoomMessage(redirect.RoomId));
        WaitFor(() => there.All<JoinedRoomMessage>().Count == 1, "dan in carol's room");
        Assert.Equal(roomId, there.Last<JoinedRoomMessage>().RoomId);

        // they race; Dan is faster. Mid-race the third node is told to stop: it drains, and ends only after the race
        c.Send(new LoadLevelMessage(2));
        var track = RaceTracks.Shipped.AtScene(2)!;
        // At any moment Carol has covered three quarters of Dan's distance, so Dan reaches the
        // finish first.
        var cars = new[] { (Player: c, Speed: 60f), (Player: there, Speed: 80f) };
        for (int i = 0; i < 2; i++) cars[i].Player.Send(RaceDrive.Pose(cars[i].Player.View(1), track.Starts[i]));
        var driving = Stopwatch.StartNew();
        bool signalled = false;
        while (true)
        {
            double seconds = driving.Elapsed.TotalSeconds;
            float danAt = (float)(80 * seconds);
            // Stops once Dan is 15 past the race length. With a length of 1000 that is after about
            // 12.7 s, when Carol is near 761 and has not finished.
            if (danAt > track.RaceLength + 15) break;
            // Positions come from the time elapsed, not from a count of steps, so a slow round
            // makes a longer jump but leaves the speeds as they are.
            foreach (var (player, speed) in cars) player.Send(RaceDrive.Pose(player.View(1), track.RacePoint(Math.Min(speed * (float)seconds, track.RaceLength + 15))));
            if (!signalled && seconds > 3)
            {
                // Sent once, a little after 3 s, when Dan is about 240 along. The node must
                // announce the drain and still be running.
                third.Signal("TERM");
                signalled = true;
                third.WaitForLine("draining: ");
                Assert.False(third.HasExited);
            }
            // New poses go out about every 100 ms, while the connections are polled every 2 ms or
            // so in between.
            var beat = Stopwatch.StartNew();
            while (beat.Elapsed < TimeSpan.FromMilliseconds(100)) { Poll(); Thread.Sleep(2); }
        }
        Assert.True(third.WaitForExit(TimeSpan.FromSeconds(30)), "the draining node did not exit after the race");
        Assert.Equal(0, third.ExitCode);
        output.WriteLine($"the draining node exited 0 {driving.Elapsed.TotalSeconds:0.0} s after the race began");
        var log = third.Lines.ToList();
        int won = log.FindIndex(l => l.Contains($"race in room {roomId} won by player {there.PlayerId}", StringComparison.Ordinal));
        // This check has to precede the order check: FindIndex gives -1 for a missing line, and -1
        // would pass as earlier than the drain line. A missing drain line fails the comparison
        // itself.
        Assert.True(won >= 0, string.Join("\n", log));
        Assert.True(won < log.FindIndex(l => l.Contains("drained: no race left", StringComparison.Ordinal)), string.Join("\n", log));

        // the win is in PostgreSQL, credited to Dan, and the second node's board shows it
        var until = Stopwatch.StartNew();
        // Asks the second node, as the third has exited. The loop allows 10 s for the win to show,
        // and both 0 and -1 count as not yet.
        while (await OnlineWinsAsync(http2, "Dan") != 1)
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(10), "dan's win never reached the board:\n" + string.Join("\n", log));
            await Task.Delay(100);
        }
        Assert.Equal(0, await OnlineWinsAsync(http2, "Carol"));
    }
}
