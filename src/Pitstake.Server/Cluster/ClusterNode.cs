using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Pitstake.Server.Matching;

namespace Pitstake.Server.Cluster;

/// <summary>
/// This process as one node of a cluster: an Orleans silo in a host of its own (Redis membership, no gateway,
/// SIGTERM left to the server), the lobby reached through it, this node's agent registered with it, and every
/// node the membership declares dead taken out of the lobby.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost host;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task watching;
    // the lobby holds the agent weakly: this keeps it alive
    private readonly NodeAgentObserver observer;
    private readonly Action<string> log;

    private ClusterNode(IHost host, NodeAgentObserver observer, ClusterMatchmaker matchmaker, Action<string> log)
    {
        this.host = host;
        this.observer = observer;
        this.log = log;
        Matchmaker = matchmaker;
        var membership = host.Services.GetRequiredService<IClusterMembershipService>();
        NodeCount = Active(membership.CurrentSnapshot);
        watching = Task.Run(() => Watch(membership, log));
    }

    public ClusterMatchmaker Matchmaker { get; }

    public string NodeId => Matchmaker.Self.NodeId;

    /// <summary>Active nodes, as this node's membership sees them.</summary>
    public int NodeCount { get; private set; }

    /// <summary>
    /// Starts the silo and sets <paramref name="server"/>'s matchmaker to the cluster's; call before the relay's loop
    /// polls. Throws when the silo cannot start (Redis unreachable, the silo port taken).
    /// </summary>
    public static async Task<ClusterNode> StartAsync(Cli.ClusterOptions options, RelayServer server, ushort relayPort, SeatTokens tokens,
        Action<string> log, CancellationToken cancel)
    {
        string advertise = options.Advertise!;
        var siloAddress = IPAddress.TryParse(advertise, out var ip) ? ip
            : (await Dns.GetHostAddressesAsync(advertise, cancel)).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
              ?? throw new InvalidOperationException($"--advertise {advertise}: no IPv4 address for that name");
        var host = new HostBuilder()
            .ConfigureLogging(logging => logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning)
                // it recommends server GC at every start; a node shares its machine with other nodes and keeps workstation GC
                .AddFilter("Orleans.Runtime.Silo", LogLevel.Error))
            // the server answers SIGTERM itself (it drains first); this host only starts and stops when told
            .ConfigureServices(services => services.AddSingleton<IHostLifetime, QuietLifetime>())
            .UseOrleans(silo =>
            {
                silo.UseRedisClustering(options.Redis!);
                silo.Configure<Orleans.Configuration.ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (options.ClusterId, "pitstake"));
                silo.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = siloAddress;
                    o.SiloPort = options.SiloPort;
                    o.GatewayPort = 0;
                    o.SiloListeningEndpoint = new IPEndPoint(IPAddress.Any, options.SiloPort);
                });
                // a crash seen within about a second and a hang within about three, not 10 s and a minute
                if (options.FastFailureDetection)
                {
                    silo.Configure<ClusterMembershipOptions>(o =>
                    {
                        o.ProbeTimeout = TimeSpan.FromSeconds(1);
                        o.MaxProbeTimeout = TimeSpan.FromSeconds(2);
                        o.NumMissedProbesLimit = 2;
                        o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
                    });
                }
                // a hung silo would otherwise hold a call 30 s; the matchmaker gives up sooner still
                silo.Configure<SiloMessagingOptions>(o => (o.ResponseTimeout, o.SystemResponseTimeout) = (TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3)));
            })
            .Build();
        await host.StartAsync(cancel);
        var grains = host.Services.GetRequiredService<IGrainFactory>();
        string nodeId = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        var observer = new NodeAgentObserver(new NodeAgent(server, log));
        var lobby = new GrainLobby(grains, grains.CreateObjectReference<INodeAgent>(observer));
        var matchmaker = new ClusterMatchmaker(server, lobby, new LobbyNode(nodeId, advertise, relayPort), tokens, () => DateTimeOffset.UtcNow, log);
        server.Matchmaker = matchmaker;
        return new ClusterNode(host, observer, matchmaker, log);
    }

    private async Task Watch(IClusterMembershipService membership, Action<string> log)
    {
        ClusterMembershipSnapshot? previous = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stopping.Token))
            {
                NodeCount = Active(snapshot);
                if (previous is not null)
                {
                    foreach (var change in snapshot.CreateUpdate(previous).Changes)
                    {
                        if (change.Status != SiloStatus.Dead) continue;
                        string nodeId = change.SiloAddress.ToParsableString();
                        log($"cluster: node {nodeId} is dead; its rooms leave the lobby ({NodeCount} nodes)");
                        try
                        {
                            await Matchmaker.NodeDownAsync(nodeId);
                        }
                        catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
                        {
                            // another survivor tells the lobby, or the lobby comes back empty anyway
                        }
                    }
                }
                previous = snapshot;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static int Active(ClusterMembershipSnapshot snapshot) => snapshot.Members.Count(m => m.Value.Status == SiloStatus.Active);

    public async ValueTask DisposeAsync()
    {
        GC.KeepAlive(observer);
        if (Matchmaker.SeatCalls.TakeSummary() is { } seats) log($"lobby seat calls since the last summary: {seats}");
        await stopping.CancelAsync();
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await host.StopAsync(bound.Token);
        }
        finally
        {
            host.Dispose();
            try { await watching; } catch (OperationCanceledException) { }
            stopping.Dispose();
        }
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
