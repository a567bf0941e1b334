using System.Collections.Concurrent;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Server.Matching;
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

    /// <summary>
    /// Decides a flag on the RoomMember handed to a room: version 2 would give false, version 3 and
    /// later give true.
    /// </summary>
    private const byte FirstWithPlayerProperties = 3;
    private static readonly TimeSpan ClosingDelay = TimeSpan.FromMilliseconds(250);
    private static readonly bool[] KnownKinds = BuildKnownKinds();

    /// <summary>What the relay does with one kind of message from a client that has said hello.</summary>
    private delegate void Handler(ClientSession session, MessageKind kind, ReadOnlySpan<byte> data, bool reliable);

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
    private readonly Handler?[] handlers = new Handler?[256];
    // what other threads hand the relay's thread (matchmaking answers, rooms made for another node), taken at each poll
    private readonly ConcurrentQueue<Action> inbox = new();
    private int lastPlayerId;
    private long lastAsk;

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
        Matchmaker = new LocalMatchmaker(Master, clock);
        foreach (var kind in (ReadOnlySpan<MessageKind>)[MessageKind.Serialize, MessageKind.Rpc, MessageKind.Instantiate, MessageKind.Destroy,
                     MessageKind.LoadLevel, MessageKind.SetRoomProperties])
            handlers[(int)kind] = ToRoom;
        On<PingMessage>(OnPing);
        On<JoinLobbyMessage>(OnJoinLobby);
        OnRequest<JoinRandomRoomMessage>(OnJoinRandomRoom, (s, code, why) => Send(s, new JoinRandomFailedMessage(code, why)));
        OnRequest<CreateRoomMessage>(OnCreateRoom, (s, code, why) => Send(s, new CreateRoomFailedMessage(code, why)));
        OnRequest<JoinRoomMessage>(OnJoinRoom, (s, code, why) => Send(s, new JoinRoomFailedMessage(code, why)));
        On<LeaveRoomMessage>(OnLeaveRoom);
        handlers[(int)MessageKind.Hello] = (session, kind, _, _) => Refuse(session, Refusal.NotNow, kind);
    }

    /// <summary>
    /// Where random joins go and where rooms are made: this server alone unless set (before the first poll) to a
    /// cluster's.
    /// </summary>
    public IMatchmaker Matchmaker { get; set; }

    /// <summary>Checks the seat tokens a join by id may carry; none: a join by id names a room of this server only.</summary>
    public SeatTokens? SeatTokens { get; init; }

    /// <summary>True once <see cref="BeginDrain"/> was called: no new rooms are taken, the rooms here play on.</summary>
    public bool Draining { get; private set; }

    /// <summary>Rooms here with a race loaded and not over.</summary>
    public int RacingRooms => Master.Rooms.Count(room => room.IsRacing);

    /// <summary>Runs <paramref name="work"/> on the relay's thread at its next poll; callable from any thread.</summary>
    public void Post(Action work) => inbox.Enqueue(work);

    /// <summary>Tickets sent off to be redeemed whose answers have not been taken in yet.</summary>
    public int RedemptionsPending => Volatile.Read(ref redemptionsPending);

    private int redemptionsPending;

    /// <summary>The node is going away: the matchmaker sends new rooms and random joins elsewhere from now on.</summary>
    public void BeginDrain()
    {
        if (Draining) return;
        Draining = true;
        log($"draining: {Master.RoomCount} rooms, {RacingRooms} racing, {byConnection.Count} connections");
        Matchmaker.Drain();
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
        while (inbox.TryDequeue(out var work))
        {
            PollHadEvents = true;
            work();
        }
        transport.Poll(this);
        var now = clock();
        CloseSilentConnections(now);
        while (closings.TryPeek(out var closing) && closing.Due <= now)
        {
            closings.Dequeue();
            transport.Disconnect(closing.ConnectionId);
        }
        Master.Tick(now);
        Matchmaker.Tick(now);
        refusalLog.Tick(now);
    }

    /// <summary>Tells every client the server is closing; the caller then polls briefly so it goes out, and stops.</summary>
    public void BeginShutdown(string reason)
    {
        log($"shutdown: {reason} ({byConnection.Count} connections, {Master.RoomCount} rooms)");
        // Encoded once; the same bytes go to each connection, including those that have not said
        // hello.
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
        // The room is left while the id is still in byPlayer, so lookups made during the leave can
        // still find this player.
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
        if (handlers[(int)kind] is { } handler) handler(session, kind, data, reliable);
        else Refuse(session, Refusal.WrongDirection, kind);
    }

    /// <summary>Messages of kind <typeparamref name="T"/> go to <paramref name="handle"/> once decoded; one that does not decode is refused.</summary>
    private void On<T>(Action<ClientSession, T> handle) where T : struct, IRelayMessage<T> =>
        handlers[(int)T.Kind] = (session, kind, data, _) =>
        {
            if (Packet.TryDecode(data, Settings.Limits, out T message)) handle(session, message);
            else Refuse(session, Refusal.Malformed, kind);
        };

    /// <summary>
    /// <see cref="On{T}"/> for a request that takes a player into a room: refused through <paramref name="fail"/> while
    /// the player is in a room, or while an earlier such request waits for its answer.
    /// </summary>
    private void OnRequest<T>(Action<ClientSession, T> handle, Action<ClientSession, short, string> fail) where T : struct, IRelayMessage<T> =>
        On<T>((session, message) =>
        {
            if (session.State == SessionState.InRoom) fail(session, RelayErrorCode.AlreadyInRoom, "already in a room");
            else if (session.PendingAsk != 0) fail(session, RelayErrorCode.AlreadyInRoom, "already being matched into a room");
            else handle(session, message);
        });

    void IRoomEvents.SendTo(int playerId, ReadOnlySpan<byte> data, bool reliable)
    {
        // A closing client gets no more room messages. Relayed counts deliveries, not messages:
        // one message sent on to three members adds 3.
        if (!byPlayer.TryGetValue(playerId, out var session) || session.Closing) return;
        transport.Send(session.ConnectionId, data, reliable);
        Relayed++;
    }

    void IRoomEvents.Refused(int playerId, Refusal refusal, MessageKind kind)
    {
        // Charged to the sender's session just like refusals made in OnReceived, so a malformed
        // message found by a room also counts towards MaxMalformed.
        if (byPlayer.TryGetValue(playerId, out var session)) Refuse(session, refusal, kind);
    }

    void IRoomEvents.ListingChanged(IRoom room)
    {
        Master.ListingChanged(room);
        Matchmaker.RoomChanged(room);
    }

    void IRoomEvents.Closed(IRoom room)
    {
        Master.Closed(room);
        Matchmaker.RoomClosed(room);
    }

    void IRoomEvents.Log(string line) => log(line);

    void IRoomEvents.RaceStarted(string roomId, RoomMember first, RoomMember second, PropertyTable properties)
    {
        if (Witness is null) return;
        // Null when the player has gone or its hello brought no ticket that could be redeemed.
        Guid? ServicesId(int playerId) => byPlayer.TryGetValue(playerId, out var s) ? s.ServicesPlayerId : null;
        string? Text(string key) => properties.TryGet(key, out var value) ? value.ToString() : null;
        // The "pit" property is passed as the stake; a property that is not set is passed as null.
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
        // The oldest is at the front, so the first one still in time ends the loop. With a timeout
        // of 5 s and connections made at 0, 2 and 4 s, a poll at 7 s closes the first two and
        // stops at the third.
        while (awaitingHello.First is { } oldest && now - oldest.Value.ConnectedAt >= Settings.HelloTimeout)
        {
            var session = oldest.Value;
            // CloseNow does not take the session off this list, so without this step it could stay
            // at the front and be met again.
            StopWaitingForHello(session);
            log($"disconnect {session}: no hello within {Settings.HelloTimeout.TotalSeconds:0.#} s");
            CloseNow(session);
        }
    }

    private void StopWaitingForHello(ClientSession session)
    {
        // Clearing HelloWait makes a repeated call harmless. OnDisconnected also calls this for
        // sessions that said hello long ago, and Remove throws for a node that is no longer in the
        // list.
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
        if (hello.Ticket is { } ticket && Witness is { } witness) Redeem(session, witness.RedeemAsync(ticket));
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

    /// <summary>Takes the games-service id a ticket names, now or when its answer comes.</summary>
    private void Redeem(ClientSession session, ValueTask<Guid?> redeeming)
    {
        if (redeeming.IsCompletedSuccessfully)
        {
            session.ServicesPlayerId ??= redeeming.Result;
            return;
        }
        (int connectionId, int playerId) = (session.ConnectionId, session.PlayerId);
        Interlocked.Increment(ref redemptionsPending);
        redeeming.AsTask().ContinueWith(done => Post(() =>
        {
            Interlocked.Decrement(ref redemptionsPending);
            if (done.IsCompletedSuccessfully && byConnection.TryGetValue(connectionId, out var s) && s.PlayerId == playerId)
                s.ServicesPlayerId ??= done.Result;
        }), TaskScheduler.Default);
    }

    private void OnPing(ClientSession session, PingMessage ping) =>
        Send(session, new PongMessage(ping.ClientTime, (long)clock().TotalMilliseconds));

    private void OnJoinLobby(ClientSession session, JoinLobbyMessage _)
    {
        if (session.State == SessionState.InRoom)
        {
            Refuse(session, Refusal.NotNow, MessageKind.JoinLobby);
            return;
        }
        session.State = SessionState.InLobby;
        Master.EnterLobby(session.PlayerId);
        Send(session, new JoinedLobbyMessage());
    }

    private void OnJoinRandomRoom(ClientSession session, JoinRandomRoomMessage request)
    {
        TimeSpan? wait = request.MinCreatorWaitMs is int ms ? TimeSpan.FromMilliseconds(ms) : null;
        var ask = new MatchRequest(session.PlayerId, session.ServicesPlayerId, wait);
        session.PendingWait = wait;
        Ask(session, ask, later => Matchmaker.JoinRandom(ask, later), (answer, s) => JoinRandomAnswered(s, answer));
    }

    private void JoinRandomAnswered(ClientSession session, MatchAnswer answer)
    {
        if (answer.Outcome == MatchOutcome.Local) answer = LocalMatchmaker.Find(Master, session.PendingWait, clock());
        var found = answer.Room ?? (answer.RoomId.Length > 0 && Master.TryGetRoom(answer.RoomId, out var byId) ? byId : null);
        switch (answer.Outcome)
        {
            case MatchOutcome.Enter when found is { IsLive: true } room && room.Listing.IsOpen && room.Listing.HasFreePlace:
                EnterRoom(session, room);
                break;
            case MatchOutcome.Redirect:
                Redirect(session, answer);
                break;
            case MatchOutcome.Failed:
                Send(session, new JoinRandomFailedMessage(answer.Code, answer.Message));
                break;
            default:
                Send(session, new JoinRandomFailedMessage(RelayErrorCode.NoRoomFound, "no open room with a free place"));
                break;
        }
    }

    private void OnCreateRoom(ClientSession session, CreateRoomMessage request)
    {
        var ask = new MatchRequest(session.PlayerId, session.ServicesPlayerId, Create: request);
        Ask(session, ask, later => Matchmaker.Create(ask, later), (answer, s) => CreateAnswered(s, request, answer));
    }

    private void CreateAnswered(ClientSession session, CreateRoomMessage request, MatchAnswer answer)
    {
        if (answer.Outcome == MatchOutcome.Redirect)
        {
            Redirect(session, answer);
            return;
        }
        if (answer.Outcome == MatchOutcome.Failed)
        {
            Send(session, new CreateRoomFailedMessage(answer.Code, answer.Message));
            return;
        }
        if (!TryCreateFor(session, request, out var room)) return;
        EnterRoom(session, room);
    }

    /// <summary>Makes a room here for <paramref name="session"/>, or tells it why not.</summary>
    private bool TryCreateFor(ClientSession session, CreateRoomMessage request, out IRoom room)
    {
        // the machine's own clients (bots, tools beside the server) are not one player behind an address
        string address = System.Net.IPAddress.TryParse(session.Address, out var ip) && System.Net.IPAddress.IsLoopback(ip) ? "" : session.Address;
        bool quiet = session.Address.Length > 0 && !roomLog.TryLog(clock(), session.Address);
        if (quiet)
            refusalLog.NoteLine(clock(), session.Address, "quiet-rooms", $"rooms from {session.Address} come faster than the log shows: their joins, leaves and closes go unlogged for now");
        if (!Master.TryCreate(request, out var made, out short code, out string reason, session.PlayerId, address, quiet))
        {
            // a client may ask again and again at its message rate: one line per address and window
            string line = $"create room failed for {session}: {reason}";
            if (session.Address.Length == 0) log(line);
            else refusalLog.NoteLine(clock(), session.Address, "create-failed", line);
            Send(session, new CreateRoomFailedMessage(code, reason));
            room = null!;
            return false;
        }
        room = made!;
        return true;
    }

    /// <summary>
    /// Makes a room here for a player another node matched, who comes here next with a seat token for it; called on
    /// the relay's thread (through <see cref="Post"/>). Null with the reason when it cannot be made.
    /// </summary>
    public string? CreateRoomForAnother(CreateRoomMessage request, out short code, out string reason)
    {
        if (Draining)
        {
            (code, reason) = (RelayErrorCode.TooManyRooms, "this node is draining");
            return null;
        }
        return Master.TryCreate(request, out var room, out code, out reason) ? room!.Listing.RoomId : null;
    }

    /// <summary>
    /// Puts a request to the matchmaker. Its answer, now or later, goes to <paramref name="answered"/> on this
    /// thread, if the client is still here and has asked nothing since.
    /// </summary>
    private void Ask(ClientSession session, MatchRequest request, Func<Action<MatchAnswer>, MatchAnswer?> ask, Action<MatchAnswer, ClientSession> answered)
    {
        long id = ++lastAsk;
        int connectionId = session.ConnectionId;
        session.PendingAsk = id;
        void Later(MatchAnswer answer) => Post(() =>
        {
            if (!byConnection.TryGetValue(connectionId, out var s) || s.PendingAsk != id || s.Closing) return;
            s.PendingAsk = 0;
            if (s.State != SessionState.InRoom) answered(answer, s);
        });
        if (ask(Later) is not { } now) return;
        session.PendingAsk = 0;
        answered(now, session);
    }

    private void Redirect(ClientSession session, MatchAnswer answer)
    {
        Master.LeaveLobby(session.PlayerId);
        log($"redirect {session} to {answer.Host}:{answer.Port}");
        Send(session, new RedirectMessage(answer.Host, answer.Port, answer.RoomId));
    }

    /// <summary>
    /// A join by id: how a client that the master sent here enters the room it was given. From another node the id
    /// carries a seat token (<c>roomId.token</c>), which opens the room once and says who the player is in the
    /// games service.
    /// </summary>
    private void OnJoinRoom(ClientSession session, JoinRoomMessage request)
    {
        string roomId = request.RoomId;
        if (SeatTokens is { } tokens && SeatTokens.TrySplit(request.RoomId, out roomId, out string token))
        {
            var check = tokens.Check(roomId, token, out var servicesPlayer);
            if (check != SeatCheck.Valid)
            {
                string why = check switch
                {
                    SeatCheck.Expired => "the seat token has expired",
                    SeatCheck.Used => "the seat token was used already",
                    _ => "the seat token is not valid",
                };
                refusalLog.NoteLine(clock(), session.Address, "seat-token", $"join refused for {session}: {why}");
                Send(session, new JoinRoomFailedMessage(RelayErrorCode.RoomNotFound, why));
                return;
            }
            session.ServicesPlayerId ??= servicesPlayer;
        }
        if (!Master.TryGetRoom(roomId, out var room) || !room.IsLive)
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

    private void OnLeaveRoom(ClientSession session, LeaveRoomMessage _)
    {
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
        // Only calls get this grace. With a LeaveGrace of 500 ms and a leave at 10.0 s, a call at
        // 10.4 s still reaches the old room, and one at 10.6 s is refused as NotMember.
        if (kind == MessageKind.Rpc && session.LeftRoom is { } left && clock() - session.LeftAt <= Settings.LeaveGrace)
        {
            left.HandleLateCall(session.PlayerId, session.WasMasterWhenLeaving, data);
            return;
        }
        Refuse(session, Refusal.NotMember, kind);
    }

    private void EnterRoom(ClientSession session, IRoom room)
    {
        // Callers have checked that the session is in no room. Its state is set before Join, so
        // events raised by the join find it in place. Clearing LeftRoom ends the grace for the
        // earlier room, and calls now go to the new one.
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
        // Cleared before Leave so that a second pass does nothing: a connection closed by CloseNow
        // or CloseSoon comes through here again at OnDisconnected.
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
        // Set before leaving, so room messages sent during the leave skip this client and
        // OnReceived ignores what still arrives. The session stays in byConnection until
        // OnDisconnected.
        session.Closing = true;
        LeaveEverything(session);
        transport.Disconnect(session.ConnectionId);
    }

    /// <summary>Closes a little later, so a refusal sent just before reaches the client.</summary>
    private void CloseSoon(ClientSession session)
    {
        session.Closing = true;
        LeaveEverything(session);
        // Only the disconnect waits, for a Poll at least 250 ms from now.
        closings.Enqueue((clock() + ClosingDelay, session.ConnectionId));
    }

    private void LogRefusalSummary(ClientSession session)
    {
        // Classes without refusals are left out and the rest follow the enum's order, as in
        // "malformed 2, over-rate 5". Nothing is logged for a client that had none.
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
        // Ids rise from 1 to MaxPlayerId, then start again at 1. Ids still held in byPlayer are
        // skipped, so after a wrap a long-connected player keeps its id to itself.
        do lastPlayerId = lastPlayerId >= MaxPlayerId ? 1 : lastPlayerId + 1;
        while (byPlayer.ContainsKey(lastPlayerId));
        return lastPlayerId;
    }

    private void Send<T>(ClientSession session, in T message) where T : struct, IRelayMessage<T>
    {
        // Without the reset the bytes of the previous message would still be in the shared writer.
        // The struct constraint lets Write be called without boxing the message.
        writer.Reset();
        message.Write(writer);
        transport.Send(session.ConnectionId, writer.WrittenSpan, reliable: true);
    }

    /// <summary>
    /// Serves the refusal log for messages that may be empty, where reading data[0] would throw.
    /// </summary>
    private static MessageKind KindOf(ReadOnlySpan<byte> data) => data.IsEmpty ? 0 : (MessageKind)data[0];

    /// <summary>
    /// A byte that is no defined kind is shown by its number, in the form "kind 200".
    /// </summary>
    private static string KindName(MessageKind kind) => Enum.IsDefined(kind) ? kind.ToString() : $"kind {(byte)kind}";

    private static bool[] BuildKnownKinds()
    {
        // One entry per possible byte value, so OnReceived can index it with whatever first byte a
        // client sends and stay in range.
        var known = new bool[256];
        foreach (var kind in Enum.GetValues<MessageKind>()) known[(byte)kind] = true;
        return known;
    }
}
