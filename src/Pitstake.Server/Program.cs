using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Pitstake.Server;
using Pitstake.Server.Cli;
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

SqliteServiceStore store;
try
{
    store = new SqliteServiceStore(options.Services.DatabasePath);
}
catch (StoreInUseException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
using var storeLifetime = store;

var tickets = new RelayTickets(TimeProvider.System);
using var recorder = new RaceRecorder(store, tickets, TimeProvider.System,
    line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line));
var clock = Stopwatch.StartNew();
var transport = new UdpServerTransport(options.Bind, options.Port);
var server = new RelayServer(transport, options.Settings, () => clock.Elapsed,
    line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line))
{
    Witness = recorder,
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
    services = await ServicesHost.StartAsync(options.Bind, options.Services, store, TimeProvider.System, tickets,
        line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line));
}
catch (IOException e)
{
    server.Stop();
    Console.Error.WriteLine($"cannot listen on http {options.Bind}:{options.Services.HttpPort}: {e.Message}");
    return 1;
}
Console.WriteLine($"relay listening on udp {options.Bind}:{transport.LocalPort} (app '{options.Settings.AppId}' version '{options.Settings.AppVersion}')");

using var stop = new ManualResetEventSlim();
void Request(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Set();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Request);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Request);

Console.WriteLine($"http listening on http://{options.Bind}:{services.Url.Port}");
Console.WriteLine($"database {Path.GetFullPath(options.Services.DatabasePath)}");

// this thread runs the relay's loop from here on
string pinned = "relay loop not pinned to a core: --relay-core off";
// the core is the relay's only while it has clients, so an idle relay costs HTTP no core
var pinning = options.PinRelayCore ? RelayCorePinning.PinCallingThread(out pinned, () => server.ConnectionCount > 0) : null;
Console.WriteLine(pinned);

new ServerLoop(server, stop).Run("server closing");
pinning?.Dispose();
await services.DisposeAsync();
return 0;
