// Connects and disconnects clients against a live relay over loopback, each cycle through hello,
// lobby, a room (joined at random or made), a creation and a stream, and checks that the server's
// memory and bookkeeping stay flat: no connection, player, lobby place or room left behind.
//
//   dotnet run -c Release --project tools/RelayChurn -- [--cycles 10000] [--slots 16]

using System.Diagnostics;
using System.Globalization;
using System.Net;
using Pitstake.Server;
using Pitstake.Server.Udp;
using RelayChurn;

long cycles = LongArg("--cycles", 10_000);
int slots = (int)LongArg("--slots", 16);

var clock = Stopwatch.StartNew();
// every client comes from 127.0.0.1 here, standing in for many addresses: the per-address bounds are lifted
var settings = new ServerSettings { MaxConnectionsPerAddress = int.MaxValue, ConnectsPerAddressPerSecond = 1e9, ConnectBurstPerAddress = int.MaxValue };
var udp = new UdpServerTransport(IPAddress.Loopback, 0, settings);
int logLines = 0;
var events = new Dictionary<string, int>();
var server = new RelayServer(udp, settings, () => clock.Elapsed, line =>
{
    logLines++;
    string key = line.StartsWith("room ", StringComparison.Ordinal) ? string.Join(' ', line.Split(' ').Take(2)) : line.Split(' ')[0];
    events[key] = events.GetValueOrDefault(key) + 1;
});
server.Start();
var clients = Enumerable.Range(0, slots).Select(i => new ChurnClient("127.0.0.1", udp.LocalPort, i)).ToList();
Console.WriteLine($"relay on 127.0.0.1:{udp.LocalPort}; {cycles:N0} cycles over {slots} slots; {Environment.ProcessorCount} cores visible");
Console.WriteLine("    cycles  conns  lobby  rooms  heap MB  working set MB");

long started = 0, nextReport = Math.Max(1, cycles / 10);
var samples = new List<double>();
var watch = Stopwatch.StartNew();
while (clients.Sum(c => c.Cycles) < cycles)
{
    foreach (var c in clients)
        if (c.Idle && started < cycles)
        {
            started++;
            c.Start();
        }
    server.Poll();
    foreach (var c in clients) c.Poll();
    Thread.Sleep(1);
    long done = clients.Sum(c => c.Cycles);
    if (done >= nextReport)
    {
        nextReport += Math.Max(1, cycles / 10);
        Settle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(true) / 1e6;
        samples.Add(heap);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{done,10:N0} {server.ConnectionCount,6} {server.Master.LobbyCount,6} {server.Master.RoomCount,6} {heap,8:F2} {Environment.WorkingSet / 1e6,15:F0}"));
    }
}
Settle();
bool clean = server.ConnectionCount == 0 && server.Master.RoomCount == 0 && server.Master.LobbyCount == 0;
double growth = samples.Count > 1 ? samples[^1] - samples[0] : 0;
Console.WriteLine($"{clients.Sum(c => c.Cycles):N0} cycles in {watch.Elapsed.TotalSeconds:F1} s, {logLines:N0} log lines; left behind: {server.ConnectionCount} connections, {server.Master.LobbyCount} in the lobby, {server.Master.RoomCount} rooms");
Console.WriteLine("log lines by event: " + string.Join(", ", events.OrderByDescending(e => e.Value).Select(e => $"{e.Key} {e.Value:N0}")));
Console.WriteLine($"managed heap from the first tenth to the last: {samples.FirstOrDefault():F2} -> {samples.LastOrDefault():F2} MB ({growth:+0.00;-0.00} MB)");
foreach (var c in clients) c.Dispose();
server.Stop();
return clean ? 0 : 1;

// lets the slots that are mid-cycle finish, so the counts show only what was left behind
void Settle()
{
    var deadline = Stopwatch.StartNew();
    while (deadline.Elapsed < TimeSpan.FromSeconds(30) && (clients.Any(c => !c.Idle) || server.ConnectionCount > 0))
    {
        server.Poll();
        foreach (var c in clients) c.Poll();
        Thread.Sleep(1);
    }
}

long LongArg(string name, long fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? long.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}
