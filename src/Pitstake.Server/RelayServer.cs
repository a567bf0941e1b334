using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Server.Rooms;

namespace Pitstake.Server;

/// <summary>
/// The relay: takes every event of its transport on one thread, in arrival order, so each client's
/// messages are handled in the order it sent them (a call sent before a leave is relayed before the
/// leave). The sender of a message is its connection, never anything the message says. Caps per
/// client: message size, message rate, and a count of malformed messages that ends the connection.
/// </summary>
public sealed class RelayServer : IServerTransportHandler, IRoomEvents
{
    /// <summary>Highest player id whose view ids (id × 1000 + 999) still fit an int.</summary>
    public const int MaxPlayerId = int.MaxValue / RoomRole.ViewsPerOwner - 1;

    private const byte FirstWithPlayerProperties = 3;
    private static readonly TimeSpan ClosingDelay = TimeSpan.FromMilliseconds(250);
    private static readonly bool[] KnownKinds = BuildKnownKinds();

    private readonly IServerTransport transport;
    private readonly Func<TimeSpan> clock;
    private readonly Action<string> log;
    private readonly Dictionary<int, ClientSession> byConnection = [];
    private readonly Dictionary<int, ClientSession> byPlayer = [];
    // connections still to say hello, oldest first, each taken out as soon as it does
    private readonly LinkedList<ClientSession> awaitingHello = new();
    private readonly Queue<(TimeSpan Due, int ConnectionId)> closings = new();
    private readonly long[] refusals = new long[Enum.GetValues<Refusal>().Length];
    private readonly PacketWriter writer;
    private readonly RefusalLog refusalLog;
    private readonly RoomLogBudget roomLog;
    private int lastPlayerId;

    public RelayServer(IServerTransport transport, ServerSettings settings, Func<TimeSpan> clock, Action<string>? log = null)
    {
        this.transport = transport;
        this.clock = clock;
        // one way into the log for every line, so no value a client sent can break a line or turn it round
        var sink = log ?? (_ => { });
        this.log = line => sink(LogText.Escape(line));
        Settings = settings;
        writer = new PacketWriter(settings.Limits);
        refusalLog = new RefusalLog(this.log, settings.RefusalLogWindow);
        roomLog = new RoomLogBudget(settings.LoggedRoomsPerSecond, settings.LoggedRoomBurst);
        Master = new MasterRole(new LocalRoomHost(this, settings.Limits), settings, this.log);
    }

    public ServerSettings Settings { get; }

    /// <summary>Takes the relay's tickets and notes the races it carries; none: races go unrecorded.</summary>
    public IRaceWitness? Witness { get; init; }

    public MasterRole Master { get; }

    public TimeSpan Now => clock();

    public int ConnectionCount => byConnection.Count;

    /// <summary>Room messages sent on to members since the start: a live room keeps this rising.</summary>
    public long Relayed { get; private set; }

    public long RefusedCount(Refusal refusal) => refusals[(int)refusal];

    public long RefusedTotal => refusals.Sum();

    public bool TryGetPlayer(int playerId, out ClientSession session) => byPlayer.TryGetValue(playerId, out session!);

    public void Start() => transport.Start();

    /// <summary>Whether the last <see cref="Poll"/> had any event from the transport, so more may be waiting already.</summary>
    public bool PollHadEvents { get; private set; }

    /// <summary>Handles every event that has arrived, then closes what is due to close.</summary>
    public void Poll()
    {
        PollHadEvents = false;
        transport.Poll(this);
        var now = clock();
        CloseSilentConnections(now);
        while (closings.TryPeek(out var closing) && closing.Due <= now)
        {
            closings.Dequeue();
            transport.Disconnect(closing.ConnectionId);
        }
        Master.Tick(now);
        refusalLog.Tick(now);
    }

    /// <summary>Tells every client the server is closing; the caller then polls briefly so it goes out, and stops.</summary>
    public void BeginShutdown(string reason)
    {
        log($"shutdown: {reason} ({byConnection.Count} connections, {Master.RoomCount} rooms)");
        writer.Reset();
        new ServerShutdownMessage(reason).Write(writer);
        foreach (var session in byConnection.Values) transport.Send(session.ConnectionId, writer.WrittenSpan, reliable: true);
    }

    public void Stop()
    {
        transport.Shutdown();
        log("stopped");
    }

    public void OnConnected(int connectionId)
    {
        PollHadEvents = true;
        var now = clock();
        if (byConnection.Count >= Settings.MaxConnections)
        {
            log($"refused connection {connectionId}: server full ({byConnection.Count})");
            transport.Disconnect(connectionId);
            return;
        }
        var session = new ClientSession(connectionId, now, new TokenBucket(Settings.MessagesPerSecond, Settings.MessageBurst, now),
            new TokenBucket(Settings.MessagesPerSecond, Settings.MessageBurst, now));
        session.Address = transport.RemoteAddress(connectionId);
        byConnection.Add(connectionId, session);
        session.HelloWait = awaitingHello.AddLast(session);
        log($"connect {connectionId}");
    }

    public void OnDisconnected(int connectionId, string reason)
    {
        PollHadEvents = true;
        if (!byConnection.Remove(connectionId, out var session)) return;
        StopWaitingForHello(session);
        LeaveEverything(session);
        if (session.PlayerId != 0) byPlayer.Remove(session.PlayerId);
        log($"disconnect {session} (connection {connectionId}): {reason}");
        LogRefusalSummary(session);
    }

    public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        PollHadEvents = true;
        if (!byConnection.TryGetValue(connectionId, out var session) || session.Closing) return;
        if (!(reliable ? session.Bucket : session.StreamBucket).TryTake(clock()))
        {
            Refuse(session, Refusal.RateLimited, KindOf(data), reliable);
            return;
        }
        var limits = Settings.Limits;
        if (data.Length > (reliable ? limits.MaxMessageBytes : limits.MaxUnreliableMessageBytes))
        {
            Refuse(session, Refusal.Oversized, KindOf(data), reliable);
            return;
        }
        if (data.IsEmpty || !KnownKinds[data[0]])
        {
            Refuse(session, Refusal.Malformed, KindOf(data), reliable);
            return;
        }
        var kind = (MessageKind)data[0];
        // anyone can send an unreliable datagram in another's name: only car streams go so
        if (!reliable && !Packet.IsUnreliable(kind))
        {
            Refuse(session, Refusal.NotReliable, kind, reliable);
            return;
        }
        if (session.State == SessionState.AwaitingHello)
        {
            if (kind == MessageKind.Hello) OnHello(session, data);
            else Refuse(session, Refusal.BeforeHello, kind);
            return;
        }
        switch (kind)
        {
            case MessageKind.Serialize:
            case MessageKind.Rpc:
            case MessageKind.Instantiate:
            case MessageKind.Destroy:
            case MessageKind.LoadLevel:
            case MessageKind.SetRoomProperties:
                ToRoom(session, kind, data, reliable);
                break;
            case MessageKind.Ping:
                OnPing(session, data);
                break;
            case MessageKind.JoinLobby:
                OnJoinLobby(session, data);
                break;
            case MessageKind.JoinRandomRoom:
                OnJoinRandomRoom(session, data);
                break;
            case MessageKind.CreateRoom:
                OnCreateRoom(session, data);
                break;
            case MessageKind.JoinRoom:
                OnJoinRoom(session, data);
                break;
            case MessageKind.LeaveRoom:
                OnLeaveRoom(session, data);
                break;
            case MessageKind.Hello:
                Refuse(session, Refusal.NotNow, kind);
                break;
            default:
                Refuse(session, Refusal.WrongDirection, kind);
                break;
        }
    }

    void IRoomEvents.SendTo(int playerId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!byPlayer.TryGetValue(playerId, out var session) || session.Closing) return;
        transport.Send(session.ConnectionId, data, reliable);
        Relayed++;
    }

    void IRoomEvents.Refused(int playerId, Refusal refusal, MessageKind kind)
    {
        if (byPlayer.TryGetValue(playerId, out var session)) Refuse(session, refusal, kind);
    }

    void IRoomEvents.ListingChanged(IRoom room) => Master.ListingChanged(room);

    void IRoomEvents.Closed(IRoom room) => Master.Closed(room);

    void IRoomEvents.Log(string line) => log(line);

    void IRoomEvents.RaceStarted(string roomId, RoomMember first, RoomMember second, PropertyTable properties)
    {
        if (Witness is null) return;
        Guid? ServicesId(int playerId) => byPlayer.TryGetValue(playerId, out var s) ? s.ServicesPlayerId : null;
        string? Text(string key) => properties.TryGet(key, out var value) ? value.ToString() : null;
        Witness.Started(roomId, new RaceRacer(ServicesId(first.PlayerId), first.Name), new RaceRacer(ServicesId(second.PlayerId), second.Name),
            Text("track"), Text("pit"));
    }

    void IRoomEvents.RaceCalled(string roomId, int playerId)
    {
        if (Witness is null || !byPlayer.TryGetValue(playerId, out var session)) return;
        Witness.Called(roomId, new RaceRacer(session.ServicesPlayerId, session.Name));
    }

    /// <summary>Closes connections that have not said hello in time.</summary>
    private void CloseSilentConnections(TimeSpan now)
    {
        while (awaitingHello.First is { } oldest && now - oldest.Value.ConnectedAt >= Settings.HelloTimeout)
        {
            var session = oldest.Value;
            StopWaitingForHello(session);
            log($"disconnect {session}: no hello within {Settings.HelloTimeout.TotalSeconds:0.#} s");
            CloseNow(session);
        }
    }

    private void StopWaitingForHello(ClientSession session)
    {
        if (session.HelloWait is { } node) awaitingHello.Remove(node);
        session.HelloWait = null;
    }

    private void OnHello(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out HelloMessage hello))
        {
            Refuse(session, Refusal.Malformed, MessageKind.Hello);
            return;
        }
        string? problem =
            hello.ProtocolVersion is < ProtocolVersion.Oldest or > ProtocolVersion.Current
                ? $"protocol version {hello.ProtocolVersion} is not served here (this server speaks {ProtocolVersion.Oldest}-{ProtocolVersion.Current})"
            : hello.AppId != Settings.AppId ? $"application '{hello.AppId}' is not served here"
            : hello.AppVersion != Settings.AppVersion ? $"application version '{hello.AppVersion}' is not served here (this server serves '{Settings.AppVersion}')"
            : null;
        // no name is an anonymous player; a name with nothing visible in it is a name made to deceive
        string name = hello.PlayerName is { } given ? PlayerNames.Clean(given) : string.Empty;
        if (problem is null && hello.PlayerName is { Length: > 0 } && name.Length == 0) problem = "the player name has nothing visible in it";
        StopWaitingForHello(session);
        if (problem is not null)
        {
            log($"refused hello {session}: {problem}");
            Send(session, new RefusedMessage(problem));
            CloseSoon(session);
            return;
        }
        session.PlayerId = NextPlayerId();
        session.Name = name;
        session.State = SessionState.OnMaster;
        session.ProtocolVersion = hello.ProtocolVersion;
        session.PlayerProperties = hello.PlayerProperties is { Count: > 0 } own ? own : null;
        session.ServicesPlayerId = hello.Ticket is null ? null : Witness?.Redeem(hello.Ticket);
        byPlayer.Add(session.PlayerId, session);
        long? secret = null;
        if (hello.ProtocolVersion >= ProtocolVersion.FirstWithResumeSecret)
        {
            secret = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(sizeof(long)));
            transport.SetResumeSecret(session.ConnectionId, secret.Value);
        }
        Send(session, new WelcomeMessage(session.PlayerId, secret));
        log($"hello connection {session.ConnectionId} is player {session.PlayerId} '{session.Name}'");
    }

    private void OnPing(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out PingMessage ping))
        {
            Refuse(session, Refusal.Malformed, MessageKind.Ping);
            return;
        }
        Send(session, new PongMessage(ping.ClientTime, (long)clock().TotalMilliseconds));
    }

    private void OnJoinLobby(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out JoinLobbyMessage _))
        {
            Refuse(session, Refusal.Malformed, MessageKind.JoinLobby);
            return;
        }
        if (session.State == SessionState.InRoom)
        {
            Refuse(session, Refusal.NotNow, MessageKind.JoinLobby);
            return;
        }
        session.State = SessionState.InLobby;
        Master.EnterLobby(session.PlayerId);
        Send(session, new JoinedLobbyMessage());
    }

    private void OnJoinRandomRoom(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out JoinRandomRoomMessage request))
        {
            Refuse(session, Refusal.Malformed, MessageKind.JoinRandomRoom);
            return;
        }
        if (session.State == SessionState.InRoom)
        {
            Send(session, new JoinRandomFailedMessage(RelayErrorCode.AlreadyInRoom, "already in a room"));
            return;
        }
        TimeSpan? wait = request.MinCreatorWaitMs is int ms ? TimeSpan.FromMilliseconds(ms) : null;
        var room = Master.FindRandomRoom(wait, clock());
        if (room is null)
        {
            Send(session, new JoinRandomFailedMessage(RelayErrorCode.NoRoomFound,
                wait is null ? "no open room with a free place" : "no room whose creator has waited that long"));
            return;
        }
        EnterRoom(session, room);
    }

    private void OnCreateRoom(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out CreateRoomMessage request))
        {
            Refuse(session, Refusal.Malformed, MessageKind.CreateRoom);
            return;
        }
        if (session.State == SessionState.InRoom)
        {
            Send(session, new CreateRoomFailedMessage(RelayErrorCode.AlreadyInRoom, "already in a room"));
            return;
        }
        // the machine's own clients (bots, tools beside the server) are not one player behind an address
        string address = System.Net.IPAddress.TryParse(session.Address, out var ip) && System.Net.IPAddress.IsLoopback(ip) ? "" : session.Address;
        bool quiet = session.Address.Length > 0 && !roomLog.TryLog(clock(), session.Address);
        if (quiet)
            refusalLog.NoteLine(clock(), session.Address, "quiet-rooms", $"rooms from {session.Address} come faster than the log shows: their joins, leaves and closes go unlogged for now");
        if (!Master.TryCreate(request, out var room, out short code, out string reason, session.PlayerId, address, quiet))
        {
            // a client may ask again and again at its message rate: one line per address and window
            string line = $"create room failed for {session}: {reason}";
            if (session.Address.Length == 0) log(line);
            else refusalLog.NoteLine(clock(), session.Address, "create-failed", line);
            Send(session, new CreateRoomFailedMessage(code, reason));
            return;
        }
        EnterRoom(session, room!);
    }

    /// <summary>A join by id: how a client that the master sent here enters the room it was given.</summary>
    private void OnJoinRoom(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out JoinRoomMessage request))
        {
            Refuse(session, Refusal.Malformed, MessageKind.JoinRoom);
            return;
        }
        if (session.State == SessionState.InRoom)
        {
            Send(session, new JoinRoomFailedMessage(RelayErrorCode.AlreadyInRoom, "already in a room"));
            return;
        }
        if (!Master.TryGetRoom(request.RoomId, out var room) || !room.IsLive)
        {
            Send(session, new JoinRoomFailedMessage(RelayErrorCode.RoomNotFound, "no such room here"));
            return;
        }
        if (!room.Listing.IsOpen || !room.Listing.HasFreePlace)
        {
            Send(session, new JoinRoomFailedMessage(RelayErrorCode.RoomFull, "the room is closed or full"));
            return;
        }
        EnterRoom(session, room);
    }

    private void OnLeaveRoom(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, Settings.Limits, out LeaveRoomMessage _))
        {
            Refuse(session, Refusal.Malformed, MessageKind.LeaveRoom);
            return;
        }
        if (session.Room is not { } room)
        {
            Refuse(session, Refusal.NotNow, MessageKind.LeaveRoom);
            return;
        }
        session.WasMasterWhenLeaving = room.IsMaster(session.PlayerId);
        session.LeftRoom = room;
        session.LeftAt = clock();
        session.Room = null;
        session.State = SessionState.OnMaster;
        room.Leave(session.PlayerId);
        Send(session, new LeftRoomMessage());
    }

    private void ToRoom(ClientSession session, MessageKind kind, ReadOnlySpan<byte> data, bool reliable)
    {
        if (session.Room is { } room)
        {
            room.Handle(session.PlayerId, kind, data, reliable);
            return;
        }
        if (kind == MessageKind.Rpc && session.LeftRoom is { } left && clock() - session.LeftAt <= Settings.LeaveGrace)
        {
            left.HandleLateCall(session.PlayerId, session.WasMasterWhenLeaving, data);
            return;
        }
        Refuse(session, Refusal.NotMember, kind);
    }

    private void EnterRoom(ClientSession session, IRoom room)
    {
        Master.LeaveLobby(session.PlayerId);
        session.State = SessionState.InRoom;
        session.Room = room;
        session.LeftRoom = null;
        room.Join(new RoomMember(session.PlayerId, session.Name, session.PlayerProperties, session.ProtocolVersion >= FirstWithPlayerProperties));
    }

    private void LeaveEverything(ClientSession session)
    {
        if (session.PlayerId == 0) return;
        Master.LeaveLobby(session.PlayerId);
        var room = session.Room;
        session.Room = null;
        session.LeftRoom = null;
        room?.Leave(session.PlayerId);
    }

    /// <param name="reliable">
    /// False for what arrived unreliably: it may be forged in this client's name, so it never counts towards
    /// closing the connection.
    /// </param>
    private void Refuse(ClientSession session, Refusal refusal, MessageKind kind, bool reliable = true)
    {
        refusals[(int)refusal]++;
        bool first = session.Count(refusal) == 1;
        // the first of its class from this client, and then only one per address and class a window, however
        // many connections the address opens
        if (first)
        {
            string line = $"refused {session}: {RefusalNames.Of(refusal)} ({KindName(kind)}), first of its class";
            if (session.Address.Length == 0) log(line);
            else refusalLog.NoteLine(clock(), session.Address, RefusalNames.Of(refusal), line);
        }
        if (!reliable || !RefusalNames.CountsAsMalformed(refusal) || session.Closing) return;
        if (++session.Malformed >= Settings.MaxMalformed)
        {
            log($"disconnect {session}: {session.Malformed} malformed messages");
            CloseNow(session);
        }
    }

    /// <summary>Takes the client out of its room at once and closes the connection.</summary>
    private void CloseNow(ClientSession session)
    {
        session.Closing = true;
        LeaveEverything(session);
        transport.Disconnect(session.ConnectionId);
    }

    /// <summary>Closes a little later, so a refusal sent just before reaches the client.</summary>
    private void CloseSoon(ClientSession session)
    {
        session.Closing = true;
        LeaveEverything(session);
        closings.Enqueue((clock() + ClosingDelay, session.ConnectionId));
    }

    private void LogRefusalSummary(ClientSession session)
    {
        var parts = new List<string>();
        foreach (var refusal in Enum.GetValues<Refusal>())
        {
            int count = session.RefusalCount(refusal);
            if (count > 0) parts.Add($"{RefusalNames.Of(refusal)} {count}");
        }
        if (parts.Count > 0) log($"refused {session} in all: {string.Join(", ", parts)}");
    }

    private int NextPlayerId()
    {
        do lastPlayerId = lastPlayerId >= MaxPlayerId ? 1 : lastPlayerId + 1;
        while (byPlayer.ContainsKey(lastPlayerId));
        return lastPlayerId;
    }

    private void Send<T>(ClientSession session, in T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        transport.Send(session.ConnectionId, writer.WrittenSpan, reliable: true);
    }

    private static MessageKind KindOf(ReadOnlySpan<byte> data) => data.IsEmpty ? 0 : (MessageKind)data[0];

    private static string KindName(MessageKind kind) => Enum.IsDefined(kind) ? kind.ToString() : $"kind {(byte)kind}";

    private static bool[] BuildKnownKinds()
    {
        var known = new bool[256];
        foreach (var kind in Enum.GetValues<MessageKind>()) known[(byte)kind] = true;
        return known;
    }
}
