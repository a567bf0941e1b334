using System.Diagnostics;
using Pitstake.Platform.Core;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace Pitstake.Platform.Net;

/// <summary>
/// The relay client's link to the service: the transport, the hello and its ticket, pings, what goes out and
/// what comes in. Each message that comes in is read here and handed to the piece it is for: the matchmaking
/// (<see cref="RelayMatchmaking"/>) or the shared objects (<see cref="RelayViews"/>).
/// </summary>
internal sealed partial class RelayConnection
{
    private readonly RelayClient client;
    private readonly Engine engine;
    private readonly Queue<byte[]> heldMessages = new();
    private readonly PacketWriter writer = new();
    private TransportEvents? events;
    private IClientTransport? transport;
    private bool holdingForLevel;
    private double nextPingAt;

    public RelayConnection(RelayClient client, Engine engine)
    {
        this.client = client;
        this.engine = engine;
        TransportFactory = DefaultTransport;
    }

    private RelayState State
    {
        get => client.State;
        set => client.State = value;
    }

    private RelaySettings Settings => client.Settings;
    private RelayMatchmaking Rooms => client.Rooms;
    private RelayViews Views => client.Views;
    private Log Log => engine.Log;

    private void Notify<T>(Action<T> call) where T : class => client.Callbacks.Notify(call);

    /// <summary>Makes the link for each connection: UDP to the client's settings by default, a memory link in tests.</summary>
    public Func<IClientTransport> TransportFactory { get; set; }

    /// <summary>Bounds for what the service sends; a message outside them is dropped and counted.</summary>
    public ProtocolLimits Limits { get; set; } = ProtocolLimits.Default;

    /// <summary>Messages from the service that could not be read, since the engine started.</summary>
    public int MalformedReceived { get; private set; }

    /// <summary>Makes the link to the server a redirect names: UDP by default, a memory link in tests.</summary>
    public Func<string, int, IClientTransport> RoomServerTransportFactory { get; set; } = static (host, port) => new UdpClientTransport(host, port);

    /// <summary>The name the other players see; empty by default, at most the wire's string length.</summary>
    public string PlayerName
    {
        get => playerName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int bytes = System.Text.Encoding.UTF8.GetByteCount(value);
            if (bytes > ProtocolLimits.Default.MaxStringBytes)
                throw new ArgumentException($"A player name of {bytes} UTF-8 bytes is longer than the {ProtocolLimits.Default.MaxStringBytes} the relay carries.", nameof(value));
            playerName = value;
        }
    }

    private string playerName = "";

    /// <summary>
    /// The games service's relay ticket the next hello carries, so the relay credits this player's races; used
    /// once, then cleared. Null: the races are carried uncredited.
    /// </summary>
    public string? Ticket { get; set; }

    /// <summary>What this player tells the room's members about itself, sent in the hello.</summary>
    public RoomProperties LocalPlayerProperties { get; } = new();

    /// <summary>The clock round trips are measured on, in seconds.</summary>
    public Func<double> Clock { get; set; } = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Seconds between pings while connected, measured on <see cref="Clock"/>.</summary>
    public double PingInterval { get; set; } = 1.0;

    /// <summary>The id the service gave this client when it connected; 0 before.</summary>
    public int LocalPlayerId { get; private set; }

    /// <summary>The last round trip to the service and back, in milliseconds; 0 before the first is measured.</summary>
    public int RoundTripMs { get; private set; }

    /// <summary>The room's messages wait behind a level load until that scene has loaded.</summary>
    public bool HoldingForLevel => holdingForLevel;

    private UdpClientTransport DefaultTransport() => new UdpClientTransport(Settings.Host, Settings.Port);

    /// <summary>Connects with the client's settings; OnConnectedToMaster or OnDisconnected follows.</summary>
    public void Connect()
    {
        if (State != RelayState.Disconnected)
        {
            Log.Warning($"Relay: connect asked while {State}; ignored.");
            return;
        }
        State = RelayState.Connecting;
        OpenTransport();
    }

    /// <summary>Closes the connection; OnDisconnected follows, as for a lost one.</summary>
    public void Disconnect()
    {
        if (State == RelayState.Disconnected) return;
        if (Rooms.LeaveRequested) Rooms.FlushLeave();
        CloseTransport();
        GoDisconnected("Disconnected by the client.");
    }

    /// <summary>The frame's start: takes in what the transport received and delivers the callbacks.</summary>
    public void Poll()
    {
        ReleaseHeldMessages();
        var polled = transport;
        if (polled is not null && events is not null) polled.Poll(events);
        // A link that closed during the poll is done with: its socket goes now, outside the library's own poll.
        if (polled is not null && polled != transport) (polled as IDisposable)?.Dispose();
        if (client.IsConnected && transport is not null && redirectRoomId is null)
        {
            double now = Clock();
            if (now >= nextPingAt)
            {
                nextPingAt = now + PingInterval;
                Send(new PingMessage(ToMicroseconds(now)));
            }
        }
        client.Callbacks.DeliverNotices();
    }

    /// <summary>A level load: everything of the room that follows waits until that scene has loaded.</summary>
    public void HoldForLevel() => holdingForLevel = true;

    /// <summary>Out of the room: what it sent and is still held goes with it.</summary>
    public void DropHeldMessages()
    {
        holdingForLevel = false;
        heldMessages.Clear();
    }

    private void ReleaseHeldMessages()
    {
        if (!holdingForLevel || !Rooms.LevelLoaded()) return;
        holdingForLevel = false;
        Rooms.LevelDone();
        // A held level load holds the rest again, until that scene has loaded in its turn.
        while (!holdingForLevel && heldMessages.Count > 0) Handle(heldMessages.Dequeue(), fromHold: true);
    }

    private void GoDisconnected(string cause)
    {
        State = RelayState.Disconnected;
        transport = null;
        redirectRoomId = null;
        Rooms.ForgetRoom();
        Log.Info($"Relay: disconnected: {cause}");
        Notify<IConnectionCallbacks>(t => t.OnDisconnected(cause));
    }

    private void OpenTransport() => OpenTransport(TransportFactory ?? DefaultTransport, $"{Settings.Host}:{Settings.Port}");

    private void OpenTransport(Func<IClientTransport> factory, string address)
    {
        try
        {
            var link = factory();
            transport = link;
            events = new TransportEvents(this, link);
            nextPingAt = double.NegativeInfinity;
            link.Connect();
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            transport = null;
            GoDisconnected($"Could not reach {address}: {ex.Message}");
        }
    }

    public void CloseTransport()
    {
        var t = transport;
        transport = null;
        t?.Disconnect();
        // This link is not used again: a socket behind it is closed with it.
        (t as IDisposable)?.Dispose();
    }

    /// <summary>Sends one message; one over the limits is the caller's fault and throws, before anything is sent.</summary>
    public void Send<T>(in T message) where T : struct, IRelayMessage<T>
    {
        if (transport is null) return;
        writer.Reset();
        message.Write(writer);
        if (writer.Length > Limits.MaxMessageBytes)
            throw new ArgumentException($"A {T.Kind} message of {writer.Length} bytes is over the limit of {Limits.MaxMessageBytes}.");
        transport.Send(writer.WrittenSpan, reliable: !Packet.IsUnreliable(T.Kind));
    }

    /// <summary>Written value by value into the reused buffer: no allocation per stream.</summary>
    /// <remarks>
    /// Runs from the frame itself, not from a component, so a stream over the limits is logged and skipped here
    /// rather than thrown into the loop.
    /// </remarks>
    public void SendSerialize(NetworkView view, List<TypedValue> values, bool reliable)
    {
        if (transport is null) return;
        writer.Reset();
        try
        {
            SerializeFrame.WriteHeader(writer, view.ViewId, values.Count);
            foreach (var v in values) writer.WriteValue(v);
        }
        catch (ArgumentException ex)
        {
            StreamRefused(view, ex.Message);
            return;
        }
        if (writer.Length > Limits.MaxUnreliableMessageBytes)
        {
            StreamRefused(view, $"{writer.Length} bytes is over the limit of {Limits.MaxUnreliableMessageBytes}");
            return;
        }
        transport.Send(writer.WrittenSpan, reliable);
    }

    private void StreamRefused(NetworkView view, string why)
    {
        if (view.StreamRefusedLogged) return;
        view.StreamRefusedLogged = true;
        Log.Error($"Relay: the stream of '{view.Name}' is not sent: {why}.");
    }

    private static long ToMicroseconds(double seconds) => (long)Math.Round(seconds * 1e6);

    // ---- what the transport hands in ----

    private void Handle(ReadOnlySpan<byte> data, bool fromHold = false)
    {
        if (!Packet.TryPeekKind(data, out var kind))
        {
            Malformed("a message of no known kind");
            return;
        }
        // Behind a level load everything of the room waits, in order, so nothing lands in the scene being left.
        if (holdingForLevel && !fromHold && kind is not (MessageKind.Pong or MessageKind.ServerShutdown or MessageKind.Refused))
        {
            heldMessages.Enqueue(data.ToArray());
            return;
        }
        bool ok;
        try
        {
            ok = Dispatch(kind, data);
        }
        catch (Exception ex)
        {
            // Building a template or a game's handler failed: the frame goes on, the next message is read normally.
            Log.Error($"Relay: handling a {kind} message failed: {ex.GetType().Name}: {ex.Message}");
            return;
        }
        if (!ok) Malformed($"a {kind} message that does not read");
    }

    private bool Dispatch(MessageKind kind, ReadOnlySpan<byte> data) =>
        kind switch
        {
            MessageKind.Welcome => On<WelcomeMessage>(data, m =>
            {
                if (m.ResumeSecret is long secret) (transport as IResumableTransport)?.RememberResumeSecret(secret);
                ReceiveWelcome(m.PlayerId);
            }),
            MessageKind.Refused => On<RefusedMessage>(data, m => Refused(m.Reason)),
            MessageKind.JoinedLobby => On<JoinedLobbyMessage>(data, _ => Rooms.ReceiveJoinedLobby()),
            MessageKind.JoinRandomFailed => On<JoinRandomFailedMessage>(data, m => Rooms.ReceiveJoinRandomFailed(m.Code, m.Message)),
            MessageKind.CreateRoomFailed => On<CreateRoomFailedMessage>(data, m => Rooms.ReceiveCreateRoomFailed(m.Code, m.Message)),
            MessageKind.JoinedRoom => On<JoinedRoomMessage>(data, Rooms.ReceiveJoinedRoom),
            MessageKind.LeftRoom => On<LeftRoomMessage>(data, _ => Rooms.ReceiveLeftRoom()),
            MessageKind.PlayerEntered => On<PlayerEnteredMessage>(data, m => Rooms.ReceivePlayerEntered(m.Player)),
            MessageKind.PlayerLeft => On<PlayerLeftMessage>(data, m => Rooms.ReceivePlayerLeft(m.PlayerId)),
            MessageKind.MasterChanged => On<MasterChangedMessage>(data, m => Rooms.ReceiveMasterChanged(m.PlayerId)),
            MessageKind.RoomPropertiesChanged => On<RoomPropertiesChangedMessage>(data, m => Rooms.ReceivePropertiesChanged(TypedValues.FromTable(m.Properties))),
            MessageKind.DestroyPlayerObjects => On<DestroyPlayerObjectsMessage>(data, m => Views.ReceiveDestroyPlayerObjects(m.OwnerId)),
            MessageKind.Instantiate => On<InstantiateMessage>(data, m => Views.ReceiveInstantiate(m.ViewId, m.OwnerId, m.TemplateName, m.Position, m.Rotation, m.Group)),
            MessageKind.Destroy => On<DestroyMessage>(data, m => Views.ReceiveDestroy(m.ViewId)),
            MessageKind.Rpc => On<RpcMessage>(data, m => Views.ReceiveRpc(m.ViewId, m.MethodName, m.Args)),
            MessageKind.Serialize => Serialize(data),
            MessageKind.LoadLevel => On<LoadLevelMessage>(data, m => Rooms.ReceiveLoadLevel(m.SceneIndex)),
            MessageKind.Pong => On<PongMessage>(data, m => Pong(m.ClientTime)),
            MessageKind.ServerShutdown => On<ServerShutdownMessage>(data, m => ServerShutdown(m.Reason)),
            MessageKind.Redirect => On<RedirectMessage>(data, m => ReceiveRedirect(m.Host, m.Port, m.RoomId)),
            MessageKind.JoinRoomFailed => On<JoinRoomFailedMessage>(data, m => Rooms.ReceiveJoinRoomFailed(m.Code, m.Message)),
            MessageKind.PlayerProperties => On<PlayerPropertiesMessage>(data, m => Rooms.ReceivePlayerProperties(m.PlayerId, TypedValues.FromTable(m.Properties))),
            _ => false,
        };

    private bool On<T>(ReadOnlySpan<byte> data, Action<T> handle) where T : struct, IRelayMessage<T>
    {
        if (!Packet.TryDecode<T>(data, Limits, out var message)) return false;
        handle(message);
        return true;
    }

    /// <summary>Read straight into the reused stream: no allocation per message.</summary>
    private bool Serialize(ReadOnlySpan<byte> data)
    {
        if (data.Length > Limits.MaxUnreliableMessageBytes) return false;
        var reader = new PacketReader(data, Limits);
        if (!reader.TryReadKind(out _) || !SerializeFrame.TryReadHeader(ref reader, out int viewId, out int count)) return false;
        var values = Views.IncomingStream.Values;
        values.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryReadValue(out var value)) return false;
            values.Add(value);
        }
        if (!reader.AtEnd) return false;
        Views.ReceiveSerialize(viewId);
        return true;
    }

    private void Malformed(string what)
    {
        MalformedReceived++;
        if (MalformedReceived <= 3) Log.Warning($"Relay: dropped {what} from the service.");
    }

    // ---- what the service says about this client ----

    private void ReceiveWelcome(int playerId)
    {
        if (redirectRoomId is { } roomId && State == RelayState.Joining)
        {
            WelcomedOnRoomServer(playerId, roomId);
            return;
        }
        if (State != RelayState.Connecting) return;
        LocalPlayerId = playerId;
        State = RelayState.ConnectedToMaster;
        Log.Info($"Relay: connected to {Settings.Host}:{Settings.Port} as player {playerId}.");
        Notify<IConnectionCallbacks>(t => t.OnConnectedToMaster());
    }

    private void Refused(string reason)
    {
        if (State == RelayState.Disconnected) return;
        CloseTransport();
        GoDisconnected($"Refused by the relay service: {reason}");
    }

    private void ServerShutdown(string reason)
    {
        if (State == RelayState.Disconnected) return;
        CloseTransport();
        GoDisconnected($"The relay service shut down: {reason}");
    }

    private void Pong(long clientTime)
    {
        double rtt = (ToMicroseconds(Clock()) - clientTime) / 1000.0;
        if (rtt >= 0) RoundTripMs = (int)Math.Round(rtt);
    }

    // The link is up: the hello, with the ticket that credits this player's races.
    private void Connected()
    {
        if (State != RelayState.Connecting && redirectRoomId is null) return;
        // the hello on a redirect's server carries the same ticket: the master that redirected may not have
        // redeemed it, and a race there is credited only through it (or a seat token)
        if (redirectRoomId is null)
        {
            helloTicket = Ticket;
            Ticket = null;
        }
        string? ticket = helloTicket;
        Send(new HelloMessage(Settings.AppId, Settings.AppVersion, ProtocolVersion.Current, PlayerName.Length > 0 ? PlayerName : null,
            ticket, TypedValues.ToTable(LocalPlayerProperties)));
    }

    // the ticket of this connect's hello, for the hello after a redirect
    private string? helloTicket;

    private void LinkClosed(string reason)
    {
        if (State == RelayState.Disconnected) return;
        transport = null;
        GoDisconnected(reason);
    }

    /// <summary>
    /// One link's events, kept off the client's public face. Once the client has left that link (a redirect in
    /// the middle of a poll), the rest of what it hands in is dropped.
    /// </summary>
    private sealed class TransportEvents(RelayConnection connection, IClientTransport link) : IClientTransportHandler
    {
        private bool Current => connection.transport == link;

        public void OnConnected()
        {
            if (Current) connection.Connected();
        }

        public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
        {
            if (Current) connection.Handle(data);
        }

        public void OnDisconnected(string reason)
        {
            if (Current) connection.LinkClosed(reason);
        }
    }
}
