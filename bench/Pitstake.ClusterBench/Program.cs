// The cluster's costs and failure times, measured against its own nodes on this machine: each node a server
// process pinned with taskset, on a Redis and a PostgreSQL the bench starts in a temporary folder.
//
//   taskset -c 12-13 dotnet run -c Release --project bench/Pitstake.ClusterBench -- [--bench join,failover,drain]
//       [--node-cores 8,9,10] [--backend-cores 11] [--reps 3] [--joins 200] [--drain-rooms 1,8]
//
// join: a random join into a room on the same node against one on another node (a redirect, a new
//   connection, a hello and a join by seat token), p50/p99 per run, and the lobby's seat calls as the
//   nodes log them. failover: among three nodes, kill -9 or SIGSTOP the lobby's node or a plain one and
//   time until a survivor's random join lands in a live room (for a plain node, also when its rooms left
//   the lobby), with the tuned failure detection and Orleans' default; then a 3 s SIGSTOP of a loaded node.
// drain: SIGTERM to a node with K rooms racing: time to its exit 0 and races lost.

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pitstake.ClusterBench;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server.Tracks;

// Runs the chosen benches one after another on a single Redis and PostgreSQL, with new nodes and a
// new cluster id for each run. Each bench brings nodes up in a set order, connects scripted
// players, causes the event it measures and times it with a stopwatch, then prints its figures.
// Players have no thread of their own, so every wait goes through WaitFor or Pause, which poll
// those handed to them. Local functions share the options and the backends declared at the top.
string[] benches = Arg("--bench", "join,failover,drain").Split(',');
string[] nodeCores = Arg("--node-cores", "8,9,10").Split(',');
int reps = int.Parse(Arg("--reps", "3"), CultureInfo.InvariantCulture);
int joins = int.Parse(Arg("--joins", "200"), CultureInfo.InvariantCulture);
int[] drainRooms = Arg("--drain-rooms", "1,8").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
Console.WriteLine($"machine: {MachineCores()} cores ({Environment.ProcessorCount} visible to the bench's clients); nodes pinned to cores {string.Join(' ', nodeCores)} one each; shared with other work");
// An empty option becomes null, which lets Redis use all visible processors. The backends are
// disposed only when the program returns, after the last bench.
using var backends = new Backends(Arg("--backend-cores", "") is { Length: > 0 } b ? b : null);
int clusters = 0;
// The runs share the same backends, so each gets its own id: the second cluster of process 4321 is
// "bench4321x2".
string NewClusterId() => $"bench{Environment.ProcessId}x{++clusters}";

if (benches.Contains("join")) Join();
if (benches.Contains("failover")) Failover();
if (benches.Contains("drain")) Drain();
return 0;

void Join()
{
    Console.WriteLine($"\njoin latency: {joins} joins per kind per run, {reps} runs");
    var p50s = new Dictionary<string, List<double>> { ["same node"] = [], ["cross node"] = [] };
    var p99s = new Dictionary<string, List<double>> { ["same node"] = [], ["cross node"] = [] };
    for (int rep = 0; rep < reps; rep++)
    {
        string id = NewClusterId();
        using var a = new Node(nodeCores[0], backends, id);
        using var bNode = new Node(nodeCores[1], backends, id);
        // Both nodes must have logged the lobby's epoch before any client connects, so start-up
        // time stays out of the joins.
        a.WaitForLine("lobby epoch");
        bNode.WaitForLine("lobby epoch");
        using var host = Player.Hello(a.Port, "host");
        using var sameJoiner = Player.Hello(a.Port, "same");
        using var crossJoiner = Player.Hello(bNode.Port, "cross");
        var times = new Dictionary<string, List<double>> { ["same node"] = [], ["cross node"] = [] };
        const int Warmup = 20;
        // a join the lobby answered with no room (its seat still held, the room not yet in): counted, not timed
        var failures = new int[2];
        // Even rounds join on the host's node and odd ones from the other node. With 200 joins
        // there are 420 rounds: 20 for warm-up, then 200 of each kind, less those that found no
        // room.
        for (int i = 0; i < joins * 2 + Warmup; i++)
        {
            bool cross = i % 2 == 1;
            // Remembers how much the host had received, since JoinedRoom packets of earlier rounds
            // are still in the list.
            int created = host.Received.Count;
            host.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
            host.WaitFor(() => host.Received.Skip(created).Any(r => r[0] == (byte)MessageKind.JoinedRoom), "the host's room");
            // the node's next batch takes it to the lobby (20 ms at most)
            Pause(60, host, sameJoiner, crossJoiner);
            var joiner = cross ? crossJoiner : sameJoiner;
            int before = joiner.Received.Count;
            // Starts before the request is sent; for a cross-node join it runs on through the
            // redirect, the new connection, the hello and the join itself.
            var clock = Stopwatch.StartNew();
            joiner.Send(new JoinRandomRoomMessage());
            Player? there = null;
            if (cross)
            {
                joiner.WaitFor(() => joiner.Received.Skip(before).Any(r => r[0] is (byte)MessageKind.Redirect or (byte)MessageKind.JoinRandomFailed), "a redirect", others: host);
                if (joiner.Received.Last()[0] == (byte)MessageKind.JoinRandomFailed)
                {
                    failures[1]++;
                    // The host leaves on the failure paths too, so the next round does not find
                    // this round's room still open.
                    host.Send(new LeaveRoomMessage());
                    Pause(10, host, joiner);
                    continue;
                }
                var redirect = joiner.Last<RedirectMessage>();
                // Built with the plain constructor and not with Hello, because this client must go
                // straight to the room it was redirected to and not enter the lobby first.
                there = new Player(redirect.Port);
                there.WaitFor(() => there.Connected, "the room's node", others: host);
                there.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "cross"));
                there.WaitFor(() => there.Has(MessageKind.Welcome), "a welcome", others: host);
                there.Send(new JoinRoomMessage(redirect.RoomId));
                // Waits for either answer, so a refusal is reported and counted at once and does
                // not run into the timeout.
                there.WaitFor(() => there.Has(MessageKind.JoinedRoom) || there.Has(MessageKind.JoinRoomFailed), "the room", others: host);
                if (!there.Has(MessageKind.JoinedRoom))
                {
                    Console.WriteLine($"  a redirected join was refused: {there.Last<JoinRoomFailedMessage>().Message}");
                    failures[1]++;
                    host.Send(new LeaveRoomMessage());
                    Pause(10, host, joiner, there);
                    there.Dispose();
                    continue;
                }
            }
            else
            {
                joiner.WaitFor(() => joiner.Received.Skip(before).Any(r => r[0] is (byte)MessageKind.JoinedRoom or (byte)MessageKind.JoinRandomFailed), "the room", others: host);
                if (joiner.Received.Last()[0] == (byte)MessageKind.JoinRandomFailed)
                {
                    failures[0]++;
                    host.Send(new LeaveRoomMessage());
                    Pause(10, host, joiner);
                    continue;
                }
            }
            // the first joins set up the nodes' connections to each other and the lobby's activation
            if (i >= Warmup) times[cross ? "cross node" : "same node"].Add(clock.Elapsed.TotalMilliseconds);
            (there ?? joiner).Send(new LeaveRoomMessage());
            host.Send(new LeaveRoomMessage());
            // The polling lets the leave messages go out and the replies come in before the
            // redirected client is disposed.
            Pause(10, host, joiner, there ?? joiner);
            there?.Dispose();
        }
        foreach (var (kind, list) in times)
        {
            // Each run adds one percentile per kind; the summary works on these and not on the
            // single joins.
            p50s[kind].Add(Percentile(list, 50));
            p99s[kind].Add(Percentile(list, 99));
            Console.WriteLine(Inv($"  run {rep + 1} {kind,-10}: p50 {Percentile(list, 50):F2} ms, p99 {Percentile(list, 99):F2} ms, max {list.Max():F2} ms, {failures[kind == "same node" ? 0 : 1]} found no room"));
        }
        foreach (var node in new[] { a, bNode })
        {
            node.Signal("TERM");
            // The log is read after the node has exited or 30 s have passed, so it can include
            // what the node writes while shutting down.
            node.WaitForExit(TimeSpan.FromSeconds(30));
            foreach (string line in node.Lines.Where(l => l.Contains("lobby seat calls", StringComparison.Ordinal))) Console.WriteLine("  node log (warm-up included): " + line);
        }
    }
    // Averages the runs' percentiles and gives their spread: p50s of 4, 5 and 6 ms print as 5.00
    // ms (4.00-6.00).
    foreach (string kind in p50s.Keys)
        Console.WriteLine(Inv($"  {kind,-10}: p50 {p50s[kind].Average():F2} ms ({p50s[kind].Min():F2}-{p50s[kind].Max():F2}), p99 {p99s[kind].Average():F2} ms ({p99s[kind].Min():F2}-{p99s[kind].Max():F2})"));
    Console.WriteLine(Inv($"  cross-node join / same-node join at p50: {p50s["cross node"].Average() / p50s["same node"].Average():F2}"));
}

// Times every mix of two detection settings, two targets and two faults, 8 in all, so 3
// repetitions make 24 runs. The pause test after them follows a different question: whether a node
// that only stalls keeps its membership.
void Failover()
{
    Console.WriteLine($"\nfailover among three nodes: time from the fault until a survivor's random join lands in a live room (joins every 400 ms); {reps} runs each");
    foreach (string detection in new[] { "fast", "default" })
    {
        foreach (string target in new[] { "lobby", "plain" })
        {
            foreach (string fault in new[] { "KILL", "STOP" })
            {
                var seconds = new List<double>();
                for (int rep = 0; rep < reps; rep++) seconds.Add(FailoverOnce(detection, target, fault));
                // A result of -1 means no join in time and is kept out of the average: 2, -1 and 4
                // print as 3.00 s (2.00-4.00) with 1 run past 90 s.
                var ok = seconds.Where(s => s >= 0).ToList();
                Console.WriteLine(Inv($"  {detection,-7} {target,-5} node {(fault == "KILL" ? "kill -9" : "SIGSTOP"),-7}: ") + (ok.Count == 0 ? "no join within 90 s"
                    : Inv($"{ok.Average():F2} s ({ok.Min():F2}-{ok.Max():F2})") + (ok.Count < seconds.Count ? $", {seconds.Count - ok.Count} runs past 90 s" : "")));
            }
        }
    }
    // a loaded node paused 3 s: the tuned detection must not declare it dead
    for (int rep = 0; rep < reps; rep++)
    {
        string id = NewClusterId();
        using var n1 = new Node(nodeCores[0], backends, id);
        n1.WaitForLine("lobby epoch");
        using var n2 = new Node(nodeCores[1], backends, id);
        using var n3 = new Node(nodeCores[2], backends, id);
        var streaming = new List<Player>();
        for (int i = 0; i < 40; i++) streaming.Add(Player.Hello(n3.Port, $"load{i}"));
        // Clients are taken in pairs, the even one creating a room and the next one joining it by
        // id, so 40 clients fill 20 rooms.
        for (int i = 0; i < 40; i += 2)
        {
            streaming[i].Send(new CreateRoomMessage(2, 0, false, true, new PropertyTable()));
            streaming[i].WaitFor(() => streaming[i].Has(MessageKind.JoinedRoom), "a load room");
            streaming[i + 1].Send(new JoinRoomMessage(streaming[i].Last<JoinedRoomMessage>().RoomId));
            streaming[i + 1].WaitFor(() => streaming[i + 1].Has(MessageKind.JoinedRoom), "a load room");
        }
        // The node is stopped after 2 s and resumed after 5 s; the remaining 9 s leave the other
        // nodes time to log a verdict.
        var clock = Stopwatch.StartNew();
        bool stopped = false, resumed = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(14))
        {
            // The view id is built from the player id, so player 7 sends for view 7001. Each
            // client sends about ten of these a second, also while the node is stopped.
            foreach (var p in streaming) p.Send(new SerializeMessage(p.PlayerId * 1000 + 1, [TypedValue.Float(1f), TypedValue.Float(0f), TypedValue.Int(0)]));
            if (!stopped && clock.Elapsed > TimeSpan.FromSeconds(2)) { n3.Signal("STOP"); stopped = true; }
            if (!resumed && clock.Elapsed > TimeSpan.FromSeconds(5)) { n3.Signal("CONT"); resumed = true; }
            Pause(100, [.. streaming]);
        }
        // Only the two nodes that kept running are asked; an exit of the paused node itself is
        // checked separately below.
        bool declared = n1.Lines.Concat(n2.Lines).Any(l => l.Contains("is dead", StringComparison.Ordinal));
        Console.WriteLine($"  3 s SIGSTOP of a node carrying 20 streaming rooms, run {rep + 1}: {(declared || n3.HasExited ? "declared dead" : "still a member")}{(n3.HasExited ? ", and it stopped itself" : "")}");
        foreach (var p in streaming) p.Dispose();
    }
}

// Builds a three-node cluster, breaks one node and returns the seconds until a probe from n2 is
// sent to the live node's room, or -1 after 90 s. The clusters are torn down on return, so runs
// don't share nodes.
double FailoverOnce(string detection, string target, string fault)
{
    string id = NewClusterId();
    string[] extra = ["--failure-detection", detection];
    using var n1 = new Node(nodeCores[0], backends, id, extra);
    // The first node must report its epoch before the others start, because the target choice
    // below takes n1 for the lobby's node.
    n1.WaitForLine("lobby epoch");
    using var n2 = new Node(nodeCores[1], backends, id, extra);
    using var n3 = new Node(nodeCores[2], backends, id, extra);
    n2.WaitForLine("lobby epoch");
    n3.WaitForLine("lobby epoch");
    // the target's room is the oldest, so while the lobby lists it a random join is sent there
    var (dead, live) = target == "lobby" ? (n1, n3) : (n3, n1);
    using var deadHost = Player.Hello(dead.Port, "dead-host");
    deadHost.Send(new CreateRoomMessage(16, 0, true, true, new PropertyTable()));
    deadHost.WaitFor(() => deadHost.Has(MessageKind.JoinedRoom), "the target's room");
    // Gives the first room time to reach the lobby before the second is created, which makes it
    // the older of the two.
    Pause(100, deadHost);
    using var liveHost = Player.Hello(live.Port, "live-host");
    liveHost.Send(new CreateRoomMessage(16, 0, true, true, new PropertyTable()));
    liveHost.WaitFor(() => liveHost.Has(MessageKind.JoinedRoom), "the live room");
    Pause(100, deadHost, liveHost);
    // The prober sits on n2, which is never the target and hosts no room, so a join that finds a
    // room shows up there as a redirect.
    using var prober = Player.Hello(n2.Port, "prober");
    dead.Signal(fault);
    // Signal returns after the kill command has finished, so the time taken to start that command
    // is not counted.
    var clock = Stopwatch.StartNew();
    try
    {
        while (clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            // Only packets after this point count as the answer to this probe. If none comes
            // within 10 s, WaitFor throws.
            int before = prober.Received.Count;
            prober.Send(new JoinRandomRoomMessage());
            prober.WaitFor(() => prober.Received.Skip(before).Any(r => r[0] is (byte)MessageKind.Redirect or (byte)MessageKind.JoinRandomFailed or (byte)MessageKind.JoinedRoom),
                "an answer", 10, liveHost);
            // A redirect to the broken node's port means the lobby still lists its room, so
            // probing goes on. The time ends at the first redirect to the live node; the prober
            // does not follow it.
            if (prober.Received.Skip(before).Any(r => r[0] == (byte)MessageKind.Redirect) && prober.Last<RedirectMessage>().Port == live.Port)
                return clock.Elapsed.TotalSeconds;
            // This pause also sets the resolution: a recovery is seen at the next probe, up to
            // about 400 ms later.
            Pause(400, prober, liveHost);
        }
        return -1;
    }
    finally
    {
        // Runs on success, timeout and exception alike, so a stopped node is resumed before it is
        // disposed.
        if (fault == "STOP") dead.Signal("CONT");
    }
}

// Lets K rooms of two cars race on one node, sends it SIGTERM in mid-race and keeps the clients
// driving until the process exits. The second node only provides the rest of the cluster; no
// client connects to it.
void Drain()
{
    Console.WriteLine("\ndrain: SIGTERM 5 s into K races at 80 m/s on track 2 (a race of 33 s), time to exit 0 and races lost");
    var track = RaceTracks.Shipped.AtScene(2)!;
    foreach (int k in drainRooms)
    {
        for (int rep = 0; rep < reps; rep++)
        {
            string id = NewClusterId();
            using var node = new Node(nodeCores[0], backends, id);
            using var other = new Node(nodeCores[1], backends, id);
            var pairs = new List<(Player Master, Player Other)>();
            for (int i = 0; i < k; i++)
            {
                var master = Player.Hello(node.Port, $"m{i}");
                master.Send(new CreateRoomMessage(2, 0, false, true, new PropertyTable { { "track", TypedValue.Int(2) }, { "pit", TypedValue.Int(0) } }));
                master.WaitFor(() => master.Has(MessageKind.JoinedRoom), "a room");
                var rival = Player.Hello(node.Port, $"o{i}");
                rival.Send(new JoinRoomMessage(master.Last<JoinedRoomMessage>().RoomId));
                rival.WaitFor(() => rival.Has(MessageKind.JoinedRoom), "the room");
                master.Send(new LoadLevelMessage(2));
                pairs.Add((master, rival));
            }
            var all = pairs.SelectMany(p => new[] { p.Master, p.Other }).ToArray();
            Pause(100, all);
            foreach (var (master, rival) in pairs)
            {
                // Both cars are first placed on their own start positions, and a pause lets those
                // poses arrive before the driving clock starts.
                master.Send(Pose(master.PlayerId * 1000 + 1, track.Starts[0]));
                rival.Send(Pose(rival.PlayerId * 1000 + 1, track.Starts[1]));
            }
            Pause(100, all);
            var driving = Stopwatch.StartNew();
            // Null until SIGTERM has been sent, which also makes sure it is sent only once.
            Stopwatch? sinceTerm = null;
            double exitAfter = -1;
            // The signal goes out just after 5 s, so this limit leaves the node the 55 s named in
            // the printed result.
            while (driving.Elapsed < TimeSpan.FromSeconds(60))
            {
                float seconds = (float)driving.Elapsed.TotalSeconds;
                foreach (var (master, rival) in pairs)
                {
                    // Positions follow from the elapsed time and not from the number of rounds, so
                    // a slow loop does not slow the cars. After 10 s the master is at 700 m and
                    // the rival at 800 m, so the rival finishes first. Both are held 15 m past the
                    // race length, beyond the finish.
                    master.Send(Pose(master.PlayerId * 1000 + 1, track.RacePoint(Math.Min(70f * seconds, track.RaceLength + 15))));
                    rival.Send(Pose(rival.PlayerId * 1000 + 1, track.RacePoint(Math.Min(80f * seconds, track.RaceLength + 15))));
                }
                if (sinceTerm is null && seconds > 5)
                {
                    node.Signal("TERM");
                    sinceTerm = Stopwatch.StartNew();
                }
                // Checked once per round, so the measured exit time can be late by about one 100
                // ms pause.
                if (node.HasExited)
                {
                    exitAfter = sinceTerm!.Elapsed.TotalSeconds;
                    break;
                }
                Pause(100, all);
            }
            // A race counts as kept only if the node logged a winner for it: with 8 rooms and 7
            // such lines, 1 race is lost.
            int won = node.Lines.Count(l => l.Contains(" won by player ", StringComparison.Ordinal));
            Console.WriteLine(Inv($"  {k} racing rooms, run {rep + 1}: ") + (exitAfter < 0 ? "did not exit within 55 s of SIGTERM" : Inv($"exit {node.ExitCode} {exitAfter:F1} s after SIGTERM")) + $", {k - won} of {k} races lost");
            foreach (var p in all) p.Dispose();
        }
    }
}

// Turns a point on the flat track into a world position: its Y becomes the world's Z, and the
// height is fixed at 2.
static SerializeMessage Pose(int viewId, Vector2 at) =>
    new(viewId, [TypedValue.Float(1f), TypedValue.Float(0f), TypedValue.Int(0), TypedValue.Vector3(new Vector3(at.X, 2f, at.Y)),
        TypedValue.Quaternion(Quaternion.Identity), TypedValue.Vector3(Vector3.Zero)]);

// Takes the place of a plain sleep while clients are connected: they are polled about every
// millisecond, so callbacks run and connections stay alive. Players that are not passed in are not
// served meanwhile.
static void Pause(int ms, params Player[] players)
{
    var until = Stopwatch.StartNew();
    while (until.ElapsedMilliseconds < ms)
    {
        foreach (var p in players) p.Poll();
        Thread.Sleep(1);
    }
}

// Nearest-rank percentile, so the result is a value that was really measured. For 200 values p50
// is index 99 and p99 is index 197 of the sorted array. The list must not be empty, as the index
// would be -1.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100 * sorted.Length) - 1)];
}

// Taking a FormattableString delays the formatting until here, so decimals are printed with a
// point whatever the machine's culture.
static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// Counts the processor entries of the whole machine, because Environment.ProcessorCount follows
// the affinity that taskset gives the bench.
static int MachineCores() => File.Exists("/proc/cpuinfo") ? File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal)) : Environment.ProcessorCount;

// The first occurrence of a name wins, and the argument after it is taken as its value unchecked:
// "--reps 5" gives "5", while a trailing "--reps" gives the fallback.
string Arg(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}
