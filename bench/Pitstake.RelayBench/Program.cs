// Relay capacity on loopback, side by side with a bare LiteNetLib forwarder in the same run: players
// in two-player rooms each stream a car's state 10 times a second; for each load, each server in turn
// runs alone on one pinned core while the players run on the others. Reported: messages delivered per
// second, one-way latency of probe players (p50, p99, max), the server's share of its core, the
// players one core would carry at that cost, and the load cores' share (near 100 % the load limits).
//
//   taskset -c 1-4 dotnet run -c Release --project bench/Pitstake.RelayBench -- \
//       [--players 1000,2000,4000] [--reps 3] [--seconds 10] [--server-core 0] [--probe-pairs 16] [--bulk-threads cores-1] [--bulk-pass-ms 20]
//       [--api-load CORES [--api-reads 4000] [--api-posts 1000]] [--modes bare,relay,relay+api,relay+api:noyield,relay+api:nopin,relay+silo]
//       [--silo-redis HOST:PORT --silo-db postgres://... --silo-key PATH]
//
// --server-core takes a taskset list ("0" or "10-11"). With --api-load, each case also runs the relay
// while another process, on those cores, keeps its HTTP API busy with board reads and score posts.
// A mode ending ":noyield" runs the server with --http-yield no, ":nopin" with --relay-core off. relay+silo runs it
// as a one-node cluster (an idle Orleans silo beside the relay, on the same cores) on the Redis and PostgreSQL named.

using System.Globalization;
using Pitstake.RelayBench;

if (args.Length > 0 && args[0] == "bare-server") return BareForwardServer.Run();

int[] loads = Arg("--players", "1000,2000,4000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
int reps = int.Parse(Arg("--reps", "3"), CultureInfo.InvariantCulture);
var bulkPass = TimeSpan.FromMilliseconds(double.Parse(Arg("--bulk-pass-ms", "20"), CultureInfo.InvariantCulture));
var window = TimeSpan.FromSeconds(double.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture));
string serverCore = Arg("--server-core", "0");
string? apiCores = Arg("--api-load", "") is { Length: > 0 } c ? c : null;
var apiLoad = apiCores is null ? null : new ApiLoad(apiCores, Path.Combine(AppContext.BaseDirectory, "Pitstake.ServicesBench.dll"),
    double.Parse(Arg("--api-reads", "4000"), CultureInfo.InvariantCulture), double.Parse(Arg("--api-posts", "1000"), CultureInfo.InvariantCulture));
string[] modes = Arg("--modes", apiLoad is null ? "bare,relay" : "bare,relay,relay+api").Split(',');
if (Arg("--silo-redis", "") is { Length: > 0 } siloRedis)
    LoadRun.Silo = new LoadRun.SiloBackends(siloRedis, Arg("--silo-db", ""), Arg("--silo-key", ""));
int probePairs = int.Parse(Arg("--probe-pairs", "16"), CultureInfo.InvariantCulture);
// the probe thread never sleeps and has a core of its own; the bulk threads share the rest
int bulkThreads = int.Parse(Arg("--bulk-threads", Math.Max(1, Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

Console.WriteLine($"machine: {Environment.ProcessorCount} of {MachineCores()} cores visible to the load ({bulkThreads} bulk threads); server pinned to cores {serverCore}; {reps} runs of {window.TotalSeconds:0} s per case"
    + (apiLoad is null ? "" : $"; API load {apiLoad.Reads} reads/s and {apiLoad.Posts} posts/s from cores {apiLoad.Cores}"));
var results = new List<RunResult>();
foreach (int players in loads)
{
    for (int rep = 0; rep < reps; rep++)
    {
        foreach (string mode in modes)
        {
            var r = LoadRun.Measure(mode, players, serverCore, probePairs, bulkThreads, bulkPass, window, apiLoad);
            results.Add(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {mode,-17} {players,5} players ({r.Streaming} streaming): {r.DeliveredPerSecond,9:F0} msg/s of {r.Expected:F0}; probe one-way p50 {r.ProbeP50Ms:F2} p99 {r.ProbeP99Ms:F2} max {r.ProbeMaxMs:F2} ms ({r.ProbeSamples} samples), bulk p99 {r.BulkP99Ms:F1} ms (polled each {bulkPass.TotalMilliseconds:0} ms); server core {r.ServerCoreShare * 100:F1} %, load cores {r.LoadCoresShare * 100:F0} %")
                + (mode.StartsWith("relay+api", StringComparison.Ordinal) ? string.Create(CultureInfo.InvariantCulture, $"; API served {r.ApiReadsPerSecond:F0} reads/s, {r.ApiPostsPerSecond:F0} posts/s") : ""));
        }
    }
}

Console.WriteLine();
Console.WriteLine("mode               players delivered msg/s (min-max)   probe p99 ms (min-max)   server core % (min-max)   players per core (min-max)   load cores % (min-max)");
foreach (var group in results.GroupBy(r => (r.Mode, r.Players)).OrderBy(g => g.Key.Players).ThenBy(g => g.Key.Mode))
{
    string Span(Func<RunResult, double> f, string format) =>
        $"{group.Average(f).ToString(format, CultureInfo.InvariantCulture)} ({group.Min(f).ToString(format, CultureInfo.InvariantCulture)}-{group.Max(f).ToString(format, CultureInfo.InvariantCulture)})";
    Console.WriteLine($"{group.Key.Mode,-17} {group.Key.Players,4}   {Span(r => r.DeliveredPerSecond, "F0"),-26}  {Span(r => r.ProbeP99Ms, "F2"),-23}  {Span(r => r.ServerCoreShare * 100, "F1"),-24}  {Span(r => r.PlayersPerCore, "F0"),-27}  {Span(r => r.LoadCoresShare * 100, "F0")}");
}
foreach (int players in modes.Contains("bare") && modes.Contains("relay") ? loads : [])
{
    double bare = results.Where(r => r.Mode == "bare" && r.Players == players).Average(r => r.DeliveredPerSecond);
    double relay = results.Where(r => r.Mode == "relay" && r.Players == players).Average(r => r.DeliveredPerSecond);
    double bareCost = results.Where(r => r.Mode == "bare" && r.Players == players).Average(r => r.ServerCoreShare);
    double relayCost = results.Where(r => r.Mode == "relay" && r.Players == players).Average(r => r.ServerCoreShare);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{players} players: relay delivers {relay / bare * 100:F1} % of the bare forwarder's messages, at {relayCost / bareCost:F2} times its CPU"));
}
foreach (int players in modes.Contains("relay+silo") && modes.Contains("relay") ? loads : [])
{
    double Mean(string mode, Func<RunResult, double> f) => results.Where(r => r.Mode == mode && r.Players == players).Average(f);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{players} players: the relay beside an idle silo delivers {Mean("relay+silo", r => r.DeliveredPerSecond) / Mean("relay", r => r.DeliveredPerSecond) * 100:F1} % of the relay's messages alone, probe p99 {Mean("relay+silo", r => r.ProbeP99Ms):F2} against {Mean("relay", r => r.ProbeP99Ms):F2} ms, at {Mean("relay+silo", r => r.ServerCoreShare) / Mean("relay", r => r.ServerCoreShare):F2} times its CPU"));
}
return 0;

// the affinity mask limits ProcessorCount; the machine's own count is in /proc
static int MachineCores() => File.Exists("/proc/cpuinfo") ? File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal)) : Environment.ProcessorCount;

string Arg(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}
