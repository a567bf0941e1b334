using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Pitstake.Server;
using Pitstake.Server.Cli;
using Pitstake.Server.Cluster;
using Pitstake.Server.Matching;
using Pitstake.Server.Services;
using Pitstake.Server.Udp;

var options = CommandLine.Parse(args, out string? error, out bool help);
if (help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
void Log(string line) => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);

// a cluster node checks what it shares with the others before it takes a player: a clear line and exit 2 when
// one of them is missing, never a stack trace or a node that half works
SeatTokens? seatTokens = null;
byte[]? clusterKey = null;
if (options.IsCluster)
{
    try
    {
        var (key, previous) = SeatTokens.ReadKeyFile(File.ReadAllText(options.Cluster.KeyFile!));
        seatTokens = new SeatTokens(key, previous, () => DateTimeOffset.UtcNow);
        clusterKey = key;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine($"--cluster-key-file {options.Cluster.KeyFile}: {e.Message}");
        return 2;
    }
    if (await ClusterChecks.RedisProblemAsync(options.Cluster.Redis!) is { } redisProblem)
    {
        Console.Error.WriteLine($"cannot reach Redis at {options.Cluster.Redis}: {redisProblem}");
        return 2;
    }
}

ServiceBackends backends;
try
{
    backends = await ServiceBackends.OpenAsync(options.Services.DatabasePath, TimeProvider.System, options.Cluster.Redis, clusterKey,
        options.Cluster.ClusterId, Log);
}
catch (StoreInUseException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (Exception e) when (e is BackendUnavailableException or ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
using var backendsLifetime = backends;

using var recorder = new RaceRecorder(backends.Store, backends.Tickets, TimeProvider.System, Log);
var clock = Stopwatch.StartNew();
var transport = new UdpServerTransport(options.Bind, options.Port, options.Settings, Log);
var server = new RelayServer(transport, options.Settings, () => clock.Elapsed, Log)
{
    Witness = recorder,
    SeatTokens = seatTokens,
};
try
{
    server.Start();
}
catch (SocketException e)
{
    Console.Error.WriteLine($"cannot listen on udp {options.Bind}:{options.Port}: {e.Message}");
    return 1;
}
ServicesHost services;
try
{
    services = await ServicesHost.StartAsync(options.Bind, options.Services, backends, TimeProvider.System, Log);
}
catch (IOException e)
{
    server.Stop();
    Console.Error.WriteLine($"cannot listen on http {options.Bind}:{options.Services.HttpPort}: {e.Message}");
    return 1;
}
Console.WriteLine($"relay listening on udp {options.Bind}:{transport.LocalPort} (app '{options.Settings.AppId}' version '{options.Settings.AppVersion}')");

ClusterNode? node = null;
if (options.IsCluster)
{
    try
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        node = await ClusterNode.StartAsync(options.Cluster, server, (ushort)transport.LocalPort, seatTokens!, Log, bound.Token);
    }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        server.Stop();
        await services.DisposeAsync();
        Console.Error.WriteLine($"cannot join cluster '{options.Cluster.ClusterId}' (silo port {options.Cluster.SiloPort}): {e.GetBaseException().Message}");
        return 2;
    }
}

using var stop = new ManualResetEventSlim();
using var drain = new ManualResetEventSlim();
int signals = 0;
void Request(PosixSignalContext context)
{
    context.Cancel = true;
    // a cluster node drains on the first signal; a second, or any signal to one server alone, stops at once
    if (node is null || Interlocked.Increment(ref signals) > 1) stop.Set();
    else drain.Set();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Request);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Request);

Console.WriteLine($"http listening on http://{options.Bind}:{services.Url.Port}");
Console.WriteLine(backends.Description);
if (node is not null)
    Console.WriteLine($"cluster '{options.Cluster.ClusterId}' node {node.NodeId} advertised as {options.Cluster.Advertise}, silo port {options.Cluster.SiloPort}, {node.NodeCount} nodes");

// this thread runs the relay's loop from here on
string pinned = "relay loop not pinned to a core: --relay-core off";
// the core is the relay's only while it has clients (pending connects count: a flood of them is load), so an
// idle relay costs HTTP no core
var pinning = options.PinRelayCore ? RelayCorePinning.PinCallingThread(out pinned, () => transport.ConnectionCount > 0) : null;
Console.WriteLine(pinned);

new ServerLoop(server, stop) { Drain = node is null ? null : drain, DrainTimeout = options.Cluster.DrainTimeout, Log = Log }.Run("server closing");
pinning?.Dispose();
await services.DisposeAsync();
if (node is not null)
{
    // a silo that cannot reach Redis any more may never finish leaving; the races are over, so the process goes anyway
    var leaving = node.DisposeAsync().AsTask();
    if (await Task.WhenAny(leaving, Task.Delay(TimeSpan.FromSeconds(15))) != leaving)
    {
        Log("the silo did not stop within 15 s; exiting without it");
        Environment.Exit(0);
    }
}
return 0;
