using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pitstake.ServicesBench;

// Score posts and leaderboard reads against the real server over HTTP: several rounds of a fixed
// length, each client one request at a time. The post cap is lifted so the store's own speed shows.
// With --steady URL it is instead a paced load of --reads and --posts a second on a running server.
if (Array.IndexOf(args, "--steady") is int steadyAt and >= 0)
{
    await SteadyLoad.Run(new Uri(args[steadyAt + 1]),
        double.Parse(Arg("--reads", "4000"), CultureInfo.InvariantCulture), double.Parse(Arg("--posts", "1000"), CultureInfo.InvariantCulture));
    return 0;
}
// With --stores it measures the leaderboard's stores in this process instead, at --players N,N... players.
if (Array.IndexOf(args, "--stores") >= 0)
{
    return await StoreBench.Run([.. Arg("--players", "10000,1000000").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture))],
        int.Parse(Arg("--workers", "8"), CultureInfo.InvariantCulture), int.Parse(Arg("--rounds", "5"), CultureInfo.InvariantCulture),
        double.Parse(Arg("--seconds", "3"), CultureInfo.InvariantCulture));
}
// With --attack NAME it runs one of the attacks of HttpAttacks against a server with its real limits.
if (Array.IndexOf(args, "--attack") is int attackAt and >= 0)
    return await HttpAttacks.Run(args[attackAt + 1], Arg("--server-cores", "10-11"), Arg("--server", Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll")));

string serverCores = Arg("--server-cores", "10-11");
int clients = int.Parse(Arg("--clients", "32"), CultureInfo.InvariantCulture);
int rounds = int.Parse(Arg("--rounds", "5"), CultureInfo.InvariantCulture);
double seconds = double.Parse(Arg("--seconds", "3"), CultureInfo.InvariantCulture);
string dll = Arg("--server", Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"));

string folder = Directory.CreateTempSubdirectory("pitstake-services-bench-").FullName;
using var server = new ServicesProcess(serverCores, dll, Path.Combine(folder, "bench.db"));
// Each client has at most one request under way, so twice that many connections keeps requests
// from queuing for one.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.Url };

var credentials = new string[clients];
for (int i = 0; i < clients; i++)
{
    var made = await http.PostAsJsonAsync("/v1/players", new { displayName = $"bench{i}" });
    credentials[i] = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
    // Client 3 starts with 500,003 and later posts 1,003 over and over, so the measured posts stay
    // below this first score.
    using var first = Request(HttpMethod.Post, "/v1/leaderboards/world_rank/scores", credentials[i], 500_000 + i);
    (await http.SendAsync(first)).EnsureSuccessStatusCode();
}

// ProcessorCount follows the affinity mask, so the machine's full count is read from /proc, which
// needs Linux.
int machineCores = File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal));
Console.WriteLine($"machine {machineCores} cores, clients on {Environment.ProcessorCount} of them; server on cores {serverCores}; {clients} clients; {rounds} rounds of {seconds} s; shared machine, figures noisy");
await Measure("score posts", i => Request(HttpMethod.Post, "/v1/leaderboards/world_rank/scores", credentials[i], 1_000 + i));
await Measure("board reads (top 50, own rank)", i => Request(HttpMethod.Get, "/v1/leaderboards/world_rank?top=50", credentials[i], null));
await Measure("board reads (top 50, no credential)", i => Request(HttpMethod.Get, "/v1/leaderboards/world_rank?top=50", null, null));
Directory.Delete(folder, recursive: true);
return 0;

// Calls make with the client's number for each request, since an HttpRequestMessage cannot be sent
// twice. A failed status throws and ends the whole benchmark.
async Task Measure(string what, Func<int, HttpRequestMessage> make)
{
    var perRound = new List<double>();
    var latencies = new List<double>();
    for (int round = -1; round < rounds; round++)
    {
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(round < 0 ? 1 : seconds);
        // Each client fills its own list, so no lock is needed; the lists are merged after all
        // clients finish.
        var lists = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = new List<double>();
            while (clock.Elapsed < until)
            {
                long start = Stopwatch.GetTimestamp();
                using var request = make(c);
                using var response = await http.SendAsync(request);
                response.EnsureSuccessStatusCode();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return mine;
        })));
        // the first round only warms up
        if (round < 0) continue;
        int count = lists.Sum(l => l.Count);
        // Requests begun before the deadline may end after it, so the real elapsed time divides:
        // 6,040 requests in 3.02 s make 2,000 a second.
        perRound.Add(count / clock.Elapsed.TotalSeconds);
        latencies.AddRange(lists.SelectMany(l => l));
    }
    latencies.Sort();
    double mean = perRound.Average();
    // Sample deviation over rounds: 90, 100 and 110 give sqrt(200 / 2) = 10. Max keeps a single
    // round from dividing by zero.
    double sd = Math.Sqrt(perRound.Sum(r => (r - mean) * (r - mean)) / Math.Max(1, perRound.Count - 1));
    // Percentiles index the sorted list directly: of 150 latencies, p50 is index 75 and p99 index
    // 148.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what}: {mean:0} /s ± {sd:0} (rounds {perRound.Min():0}-{perRound.Max():0}); latency p50 {latencies[latencies.Count / 2]:0.00} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:0.00} ms over {latencies.Count} requests"));
}

// A null credential leaves out the header and a null score the body. The caller disposes the
// request.
HttpRequestMessage Request(HttpMethod method, string path, string? credential, long? score)
{
    var request = new HttpRequestMessage(method, path);
    if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
    if (score is { } s) request.Content = JsonContent.Create(new { score = s });
    return request;
}

// Returns the argument after the first match; a name in last place gets the fallback.
string Arg(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}
