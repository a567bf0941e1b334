using System.Diagnostics;

namespace Pitstake.RelayBench;

/// <summary>
/// One measured run: a server process on its own core, the players on load threads (a few probes
/// polled without pause for latency, the rest in bulk), a warm-up, then a window in which delivered
/// messages, probe latencies and the server's CPU time are taken.
/// </summary>
internal static class LoadRun
{
    /// <summary>Where the relay+silo mode's node finds its cluster: an idle silo of one node, beside the relay on its cores.</summary>
    public sealed record SiloBackends(string Redis, string Database, string KeyFile);

    public static SiloBackends? Silo { get; set; }

    private static int clusters;

    private static string FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static RunResult Measure(string mode, int players, string serverCores, int probePairs, int bulkThreads, TimeSpan bulkPass, TimeSpan window, ApiLoad? apiLoad)
    {
        var folder = Directory.CreateTempSubdirectory("pitstake-relaybench-");
        try
        {
            return Measure(mode, players, serverCores, probePairs, bulkThreads, bulkPass, window, apiLoad, folder.FullName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static RunResult Measure(string mode, int players, string serverCores, int probePairs, int bulkThreads, TimeSpan bulkPass, TimeSpan window,
        ApiLoad? apiLoad, string folder)
    {
        bool relay = mode != "bare";
        string benchDll = typeof(LoadRun).Assembly.Location;
        string serverDll = Path.Combine(Path.GetDirectoryName(benchDll)!, "Pitstake.Server.dll");
        bool silo = mode.StartsWith("relay+silo", StringComparison.Ordinal);
        if (silo && Silo is null) throw new InvalidOperationException("mode relay+silo needs --silo-redis, --silo-db and --silo-key");
        string[] cluster = silo
            ? ["--db", Silo!.Database, "--cluster", "redis=" + Silo.Redis, "--advertise", "127.0.0.1", "--cluster-key-file", Silo.KeyFile,
                "--cluster-id", $"relaybench{Environment.ProcessId}x{++clusters}", "--silo-port", FreePort()]
            : ["--db", Path.Combine(folder, "services.db")];
        using var server = relay
            ? new ServerProcess(serverCores, serverDll, ["--port", "0", "--bind", "127.0.0.1",
                "--http-port", "0", .. cluster, "--score-posts", "100000000", "--signups", "100000000",
                // every player comes from 127.0.0.1 here, standing in for many addresses
                "--per-address", "1000000", "--connect-rate", "1000000,1000000", "--pending", "1000000,1000000,10",
                "--http-yield", mode.Contains(":noyield", StringComparison.Ordinal) ? "no" : "yes",
                "--relay-core", mode.Contains(":nopin", StringComparison.Ordinal) ? "off" : "auto"])
            : new ServerProcess(serverCores, benchDll, "bare-server");
        using var api = mode.StartsWith("relay+api", StringComparison.Ordinal) ? apiLoad!.Start(server.HttpUrl!) : null;

        var clock = Stopwatch.StartNew();
        var random = new Random(players);
        // creators first, so the joiners mostly find a room at their first try
        var clients = new LoadClient[players];
        for (int i = 0; i < players; i++)
            clients[i] = new LoadClient(clock, relay, creates: i < players / 2, phase: TimeSpan.FromMilliseconds(random.Next(100)));
        var probeLog = new LatencyLog();
        var bulkLogs = new LatencyLog[bulkThreads];
        var groups = new List<LoadClient>[bulkThreads + 1];
        for (int g = 0; g < groups.Length; g++) groups[g] = [];
        for (int i = 0; i < players; i++)
        {
            // probes: some creators and some joiners, on the unpaused thread
            bool probe = i < probePairs || (i >= players / 2 && i < players / 2 + probePairs);
            groups[probe ? 0 : 1 + i % bulkThreads].Add(clients[i]);
        }
        foreach (var c in groups[0]) c.Latencies = probeLog;
        for (int t = 0; t < bulkThreads; t++)
        {
            bulkLogs[t] = new LatencyLog();
            foreach (var c in groups[t + 1]) c.Latencies = bulkLogs[t];
        }

        using var stop = new CancellationTokenSource();
        var threads = new List<Thread>();
        ulong cores = ThreadPinning.ProcessMask();
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            bool tight = g == 0;
            ulong mask = tight ? ThreadPinning.ProbeMask(cores) : ThreadPinning.BulkMask(cores);
            var thread = new Thread(() =>
            {
                ThreadPinning.PinCurrentThread(mask);
                Drive(group, server.Port, tight, bulkPass, stop.Token);
            })
            { IsBackground = true, Name = $"load {g}" };
            threads.Add(thread);
            thread.Start();
        }

        // until all stream, or no more have started for a while (a straggler must not hold the run for long)
        var setup = Stopwatch.StartNew();
        var lastRise = TimeSpan.Zero;
        int streaming = 0;
        while (streaming < players && setup.Elapsed < TimeSpan.FromSeconds(90) && setup.Elapsed - lastRise < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(100);
            int now = clients.Count(c => c.Streaming);
            if (now > streaming) lastRise = setup.Elapsed;
            streaming = now;
        }
        Thread.Sleep(TimeSpan.FromSeconds(2));

        api?.Record(true);
        long heardBefore = clients.Sum(c => c.Heard);
        double cpuBefore = server.CpuSeconds();
        var loadCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var measured = Stopwatch.StartNew();
        probeLog.Recording = true;
        foreach (var log in bulkLogs) log.Recording = true;
        Thread.Sleep(window);
        probeLog.Recording = false;
        foreach (var log in bulkLogs) log.Recording = false;
        double seconds = measured.Elapsed.TotalSeconds;
        api?.Record(false);
        double cpu = server.CpuSeconds() - cpuBefore;
        double loadCpu = (Process.GetCurrentProcess().TotalProcessorTime - loadCpuBefore).TotalSeconds;
        long heard = clients.Sum(c => c.Heard) - heardBefore;

        stop.Cancel();
        foreach (var thread in threads) thread.Join();
        double bulkP99 = bulkLogs.Where(l => l.Count > 0).Select(l => l.PercentileMs(99)).DefaultIfEmpty(double.NaN).Max();
        return new RunResult(mode, players, streaming, heard / seconds, probeLog.PercentileMs(50), probeLog.PercentileMs(99),
            probeLog.PercentileMs(100), probeLog.Count, bulkP99, cpu / seconds,
            loadCpu / seconds / Environment.ProcessorCount, api?.ReadsPerSecond ?? 0, api?.PostsPerSecond ?? 0);
    }

    /// <summary>
    /// The probe thread ticks its players without pause. A bulk thread spreads one pass over its
    /// players across <paramref name="bulkPass"/>, sleeping while ahead: an idle player's poll costs
    /// a few microseconds of system calls, and polling thousands without pause would saturate the
    /// load cores; spread out, their sends stay even in time rather than bunched at pass starts.
    /// </summary>
    private static void Drive(List<LoadClient> group, int port, bool tight, TimeSpan bulkPass, CancellationToken stop)
    {
        int connected = 0;
        var loop = new Stopwatch();
        while (!stop.IsCancellationRequested)
        {
            loop.Restart();
            // a few new connections per pass, so the server is not hit by all at once
            for (int n = 0; n < 20 && connected < group.Count; n++) group[connected++].Connect(port);
            for (int i = 0; i < connected; i++)
            {
                group[i].Tick();
                if (!tight && loop.Elapsed + TimeSpan.FromMilliseconds(1) < bulkPass * (i + 1) / connected) Thread.Sleep(1);
            }
            if (tight) Thread.Yield();
            else if (loop.Elapsed < TimeSpan.FromMilliseconds(1)) Thread.Sleep(1);
        }
        for (int i = 0; i < connected; i++) group[i].Stop();
    }
}
