using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Pitstake.Protocol.Transport;

namespace Pitstake.Server.Udp;

/// <summary>
/// The server transport over UDP (LiteNetLib) in the library's manual mode: no threads of its own,
/// the socket is read, events handed over and the library's timers run only in <see cref="Poll"/>,
/// on the caller's thread. What was sent during a poll leaves at its end. The library reports a
/// disconnect at once, even one asked for outside a poll or inside a handler, so disconnects are
/// queued and handed over at the end of the next poll. Connection ids are counted here and never
/// reused, unlike the library's peer ids.
///
/// The library takes a connect as made the moment it answers it, so anyone can open connections from
/// addresses that never hear the answer. Such a connection stays pending here, unseen by the relay,
/// until its first message arrives; pending ones are few per address and in all, and dropped quietly
/// after a short wait. A connect must carry the connection key, and one from an address and port that
/// already has a connection must carry that connection's resume secret (see <see cref="InboundFilter"/>).
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager manager;
    private readonly IPAddress bind;
    private readonly int port;
    private readonly ServerSettings settings;
    private readonly Dictionary<int, Link> links = [];
    private readonly Dictionary<IPEndPoint, Link> byEndpoint = [];
    private readonly Dictionary<IPAddress, AddressCount> perAddress = [];
    // connections that have sent nothing yet, oldest first
    private readonly LinkedList<Link> pending = new();
    private readonly List<Link> condemned = [];
    private readonly Stopwatch clock = new();
    private readonly Queue<(int ConnectionId, string Reason)> disconnects = new();
    private readonly RefusalLog refusalLog;
    // each address's allowance of new connections; idle full ones are swept out
    private readonly Dictionary<IPAddress, TokenBucket> connectRates = [];
    private TimeSpan nextRateSweep;
    // connects refused unproven while the server was under pressure, so a repeat of one is let in
    private readonly HashSet<(IPEndPoint, long)> unproven = [];
    private readonly Queue<(IPEndPoint, long)> unprovenOrder = new();
    private const int MaxUnprovenKept = 65_536;
    private IServerTransportHandler? handler;
    private int lastConnectionId;
    private bool sentSinceFlush;
    private long lastUpdateTicks;
    private long admittedConnectTime;
    private int unfinishedTotal;

    /// <param name="bind">Address to listen on (IPv4 or IPv6).</param>
    /// <param name="port">UDP port; 0 lets the system pick a free one, read back from <see cref="LocalPort"/>.</param>
    /// <param name="settings">The limits; the defaults when none.</param>
    /// <param name="log">Where refusals of connections are logged, a line per address and class per window.</param>
    public UdpServerTransport(IPAddress bind, int port, ServerSettings? settings = null, Action<string>? log = null)
    {
        QuietLibraryLog.Install();
        this.bind = bind;
        this.port = port;
        this.settings = settings ?? new ServerSettings();
        refusalLog = new RefusalLog(log ?? (_ => { }), this.settings.RefusalLogWindow);
        MaxParts = Math.Min(FragmentLimit.For(this.settings.Limits.MaxMessageBytes), (ushort)64);
        manager = new NetManager(this, new InboundFilter(this))
        {
            AutoRecycle = true,
            IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = (int)this.settings.SilenceTimeout.TotalMilliseconds,
            // a flood is read in slices, so sends and timers still run between them
            MaxPacketPerManualReceive = MaxReceivedPerPoll,
            // no message the relay accepts needs more parts; longer ones are never held
            MaxFragmentsCount = MaxParts,
        };
    }

    /// <summary>Most datagrams read from the socket in one poll.</summary>
    public const int MaxReceivedPerPoll = 1024;

    /// <summary>How often the library's timers (pings, resends, timeouts) run when nothing is sent.</summary>
    public static readonly TimeSpan TimerInterval = TimeSpan.FromMilliseconds(5);

    /// <summary>Most parts one message may be split into.</summary>
    public ushort MaxParts { get; }

    public int LocalPort => manager.LocalPort;

    /// <summary>Connections the library holds, pending ones included.</summary>
    public int ConnectionCount => links.Count;

    public int PendingCount => pending.Count;

    /// <summary>Split messages that have some parts in and not all, over every connection.</summary>
    public int UnfinishedSplitCount => unfinishedTotal;

    /// <summary>Refusal lines written so far.</summary>
    public long RefusalLines => refusalLog.Lines;

    public void Start()
    {
        bool started = bind.AddressFamily == AddressFamily.InterNetworkV6
            ? manager.StartInManualMode(IPAddress.Any, bind, port)
            : manager.StartInManualMode(bind, IPAddress.IPv6Any, port);
        if (!started) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        clock.Restart();
        lastUpdateTicks = 0;
    }

    public void Poll(IServerTransportHandler handler)
    {
        if (!manager.IsRunning) return;
        this.handler = handler;
        manager.PollEvents();
        this.handler = null;
        var now = clock.Elapsed;
        DropCondemned();
        DropStalePending(now);
        refusalLog.Tick(now);
        if (sentSinceFlush || now - TimeSpan.FromTicks(lastUpdateTicks) >= TimerInterval) Update();
        while (disconnects.TryDequeue(out var gone)) handler.OnDisconnected(gone.ConnectionId, gone.Reason);
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!links.TryGetValue(connectionId, out var link) || link.Condemned) return;
        var peer = link.Peer;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // an unreliable message too big for one datagram goes reliably rather than not at all
        if (!reliable && data.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) method = DeliveryMethod.ReliableOrdered;
        try
        {
            peer.Send(data, method);
            sentSinceFlush = true;
        }
        catch (TooBigPacketException)
        {
            // over the fragment limit: the reader would refuse it anyway
        }
        // a client that never acknowledges would have the server hold its replies for ever
        if (method == DeliveryMethod.ReliableOrdered && peer.GetPacketsCountInReliableQueue(0, true) > settings.MaxUnacknowledgedMessages)
            Condemn(link, "unacknowledged", $"over {settings.MaxUnacknowledgedMessages} messages waiting for acknowledgement; disconnected");
    }

    public void Disconnect(int connectionId)
    {
        if (links.TryGetValue(connectionId, out var link)) link.Peer.Disconnect();
    }

    public string RemoteAddress(int connectionId) => links.TryGetValue(connectionId, out var link) ? link.Endpoint.Address.ToString() : "";

    public void Shutdown()
    {
        manager.Stop(true);
        links.Clear();
        byEndpoint.Clear();
        perAddress.Clear();
        pending.Clear();
        condemned.Clear();
        disconnects.Clear();
        unfinishedTotal = 0;
    }

    /// <summary>Sends what is queued now rather than at the next poll.</summary>
    public void Flush()
    {
        if (sentSinceFlush && manager.IsRunning) Update();
    }

    /// <summary>Runs the library's send pass and timers for the time since the last one.</summary>
    private void Update()
    {
        sentSinceFlush = false;
        long now = clock.Elapsed.Ticks;
        manager.ManualUpdate((float)TimeSpan.FromTicks(now - lastUpdateTicks).TotalMilliseconds);
        lastUpdateTicks = now;
    }

    private void Refused(IPAddress address, string cls, string detail) => refusalLog.Note(clock.Elapsed, address.ToString(), cls, detail);

    /// <summary>Marks a connection to be closed at the end of the poll; nothing more is read from it.</summary>
    private void Condemn(Link link, string cls, string detail)
    {
        if (link.Condemned) return;
        link.Condemned = true;
        condemned.Add(link);
        Refused(link.Endpoint.Address, cls, $"{(link.Established ? $"connection {link.Id}" : "a pending connection")}: {detail}");
    }

    // what the server ends for cause goes at once, with no goodbye to wait for
    private void DropCondemned()
    {
        foreach (var link in condemned) manager.DisconnectPeerForce(link.Peer);
        condemned.Clear();
    }

    /// <summary>Takes one new connection from the address's allowance; a table too full to track more lets it through.</summary>
    private bool TakeConnect(IPAddress address)
    {
        var now = clock.Elapsed;
        if (now >= nextRateSweep)
        {
            nextRateSweep = now + TimeSpan.FromSeconds(10);
            foreach (var (key, bucket) in connectRates)
                if (bucket.IsFull(now)) connectRates.Remove(key);
        }
        if (!connectRates.TryGetValue(address, out var own))
        {
            if (connectRates.Count >= MaxRateTracked) return true;
            connectRates[address] = own = new TokenBucket(settings.ConnectsPerAddressPerSecond, settings.ConnectBurstPerAddress, now);
        }
        return own.TryTake(now);
    }

    private const int MaxRateTracked = 65_536;

    /// <summary>Whether this request was refused unproven before; if not, it is remembered for its repeat.</summary>
    private bool Repeated(IPEndPoint from, long connectTime)
    {
        var key = (new IPEndPoint(from.Address, from.Port), connectTime);
        if (unproven.Remove(key)) return true;
        if (unprovenOrder.Count >= MaxUnprovenKept) unproven.Remove(unprovenOrder.Dequeue());
        if (unproven.Add(key)) unprovenOrder.Enqueue(key);
        return false;
    }

    private void DropStalePending(TimeSpan now)
    {
        while (pending.First is { } oldest && now - oldest.Value.AcceptedAt >= settings.PendingTimeout)
        {
            var link = oldest.Value;
            pending.RemoveFirst();
            link.PendingNode = null;
            Refused(link.Endpoint.Address, "silent-connect", $"no message within {settings.PendingTimeout.TotalSeconds:0.#} s of connecting; dropped");
            manager.DisconnectPeerForce(link.Peer);
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        string? key = null;
        try
        {
            key = request.Data.GetString();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
        }
        perAddress.TryGetValue(address, out var count);
        string? refusal =
            key != settings.ConnectionKey ? "wrong-key"
            : count.All >= settings.MaxConnectionsPerAddress ? "address-full"
            : count.Pending >= settings.MaxPendingPerAddress ? "pending-full"
            : links.Count - pending.Count >= settings.MaxConnections ? "server-full"
            : !TakeConnect(address) ? "connect-rate"
            : null;
        if (refusal is not null)
        {
            Refused(address, refusal, refusal switch
            {
                "wrong-key" => "a connect without the connection key",
                "address-full" => $"{count.All} connections from this address already",
                "pending-full" => $"{count.Pending} connects from this address still silent",
                "connect-rate" => $"over {settings.ConnectsPerAddressPerSecond:0.#} new connections a second from this address",
                _ => $"{links.Count - pending.Count} connections",
            });
            request.RejectForce();
            return;
        }
        // Under a flood of connects the library would keep a peer for each, answered or not. A real client sends its
        // request again when no answer comes (the game: four requests 250 ms apart), a forged flood from random
        // sources seldom does: past half the pending bound, only a repeated request is taken.
        if (pending.Count >= settings.MaxPendingConnects / 2 && !Repeated(request.RemoteEndPoint, admittedConnectTime))
        {
            Refused(address, "unproven-connect", $"{pending.Count} silent connects: a first request waits for its repeat");
            request.RejectForce();
            return;
        }
        // the established are served first: the oldest silent connect makes way for a new one, if it has had its chance
        if (pending.Count >= settings.MaxPendingConnects && pending.First is { } oldest)
        {
            if (clock.Elapsed - oldest.Value.AcceptedAt < settings.PendingGrace)
            {
                Refused(address, "server-pending-full", $"{pending.Count} silent connects, none older than {settings.PendingGrace.TotalSeconds:0.#} s");
                request.RejectForce();
                return;
            }
            pending.RemoveFirst();
            oldest.Value.PendingNode = null;
            Refused(oldest.Value.Endpoint.Address, "pending-full", "the server's silent connects are full; the oldest was dropped");
            manager.DisconnectPeerForce(oldest.Value.Peer);
        }
        var peer = request.Accept();
        if (peer is null) return;
        var link = new Link(++lastConnectionId, peer, new IPEndPoint(peer.Address, peer.Port), clock.Elapsed, admittedConnectTime);
        peer.Tag = link;
        links[link.Id] = link;
        byEndpoint[link.Endpoint] = link;
        perAddress[address] = count with { All = count.All + 1, Pending = count.Pending + 1 };
        link.PendingNode = pending.AddLast(link);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // reported to the relay with its first message
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not Link link || !links.Remove(link.Id)) return;
        if (byEndpoint.TryGetValue(link.Endpoint, out var held) && held == link) byEndpoint.Remove(link.Endpoint);
        var address = link.Endpoint.Address;
        if (perAddress.TryGetValue(address, out var count))
        {
            count = count with { All = count.All - 1, Pending = count.Pending - (link.Established ? 0 : 1) };
            if (count.All <= 0) perAddress.Remove(address);
            else perAddress[address] = count;
        }
        if (link.PendingNode is { } node) pending.Remove(node);
        link.PendingNode = null;
        unfinishedTotal -= link.Unfinished.Count;
        link.Unfinished.Clear();
        if (link.Established) disconnects.Enqueue((link.Id, disconnectInfo.Reason.ToString()));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not Link link || handler is null || link.Condemned) return;
        if (!link.Established) Establish(link);
        bool reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        handler.OnReceived(link.Id, reader.GetRemainingBytesSpan(), reliable);
    }

    private void Establish(Link link)
    {
        link.Established = true;
        if (link.PendingNode is { } node) pending.Remove(node);
        link.PendingNode = null;
        var address = link.Endpoint.Address;
        if (perAddress.TryGetValue(address, out var count)) perAddress[address] = count with { Pending = count.Pending - 1 };
        handler?.OnConnected(link.Id);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>Gives the connection a resume secret: a later connect from its address and port must carry it to replace it.</summary>
    public void SetResumeSecret(int connectionId, long secret)
    {
        if (links.TryGetValue(connectionId, out var link)) link.ResumeSecret = secret;
    }

    // ---- what the filter asks, for each datagram before the library reads it ----

    /// <summary>Whether a connect may reach the library: always, unless its address and port hold a connection it cannot prove is its own.</summary>
    internal bool AdmitConnect(IPEndPoint from, long connectTime, long? secret)
    {
        admittedConnectTime = connectTime;
        if (Find(from) is not { } link) return true;
        // the same connect again (its answer was lost): the library answers it again
        if (connectTime == link.ConnectTime) return true;
        if (link.ResumeSecret is long own && secret == own) return true;
        Refused(from.Address, "replacing-connect", $"a connect from {from} while it has connection {link.Id}, without its resume secret; dropped");
        return false;
    }

    /// <summary>Whether a datagram from <paramref name="from"/> may reach the library at all.</summary>
    internal bool AdmitFrom(IPEndPoint from) => Find(from) is not { Condemned: true };

    // the library hands over its own peer object for a known sender, whose hash is not an endpoint's
    private Link? Find(IPEndPoint from) =>
        from is LiteNetPeer peer ? peer.Tag as Link : byEndpoint.GetValueOrDefault(from);

    /// <summary>Counts one part of a split message; false drops it (and a connection past its bound is closed).</summary>
    internal bool AdmitPart(IPEndPoint from, ushort splitId, ushort part, ushort parts)
    {
        if (Find(from) is not { } link) return true;
        if (link.Condemned) return false;
        if (parts == 0 || parts > MaxParts || part >= parts)
        {
            Condemn(link, "oversized-split", $"a message in {parts} parts (at most {MaxParts}); disconnected");
            return false;
        }
        if (link.Unfinished.TryGetValue(splitId, out var split))
        {
            if (split.Parts != parts) return false;
            split.Have |= 1UL << part;
            if (split.Have == AllParts(parts))
            {
                link.Unfinished.Remove(splitId);
                unfinishedTotal--;
                link.RememberFinished(splitId);
            }
            else
            {
                link.Unfinished[splitId] = split;
            }
            return true;
        }
        // a part sent again after its message was whole: the library drops it as old
        if (link.Finished(splitId)) return true;
        if (parts == 1)
        {
            link.RememberFinished(splitId);
            return true;
        }
        if (link.Unfinished.Count >= settings.MaxUnfinishedSplitPerConnection)
        {
            Condemn(link, "unfinished-splits", $"over {settings.MaxUnfinishedSplitPerConnection} messages half sent; disconnected");
            return false;
        }
        if (unfinishedTotal >= settings.MaxUnfinishedSplitTotal)
        {
            // the sender sends it again later
            Refused(from.Address, "split-budget", $"the server holds {unfinishedTotal} half-sent messages; a part was dropped");
            return false;
        }
        link.Unfinished[splitId] = new Split(parts, 1UL << part);
        unfinishedTotal++;
        return true;
    }

    private static ulong AllParts(ushort parts) => parts >= 64 ? ulong.MaxValue : (1UL << parts) - 1;

    private record struct AddressCount(int All, int Pending);

    private record struct Split(ushort Parts, ulong Have);

    private sealed class Link(int id, NetPeer peer, IPEndPoint endpoint, TimeSpan acceptedAt, long connectTime)
    {
        private const int FinishedKept = 64;
        private readonly ushort[] finished = new ushort[FinishedKept];
        private int finishedCount;

        public int Id { get; } = id;

        public NetPeer Peer { get; } = peer;

        public IPEndPoint Endpoint { get; } = endpoint;

        public TimeSpan AcceptedAt { get; } = acceptedAt;

        public long ConnectTime { get; } = connectTime;

        public long? ResumeSecret { get; set; }

        public bool Established { get; set; }

        public bool Condemned { get; set; }

        public LinkedListNode<Link>? PendingNode { get; set; }

        public Dictionary<ushort, Split> Unfinished { get; } = [];

        public void RememberFinished(ushort splitId) => finished[finishedCount++ % FinishedKept] = splitId;

        public bool Finished(ushort splitId) => Array.IndexOf(finished, splitId, 0, Math.Min(finishedCount, FinishedKept)) >= 0;
    }
}
