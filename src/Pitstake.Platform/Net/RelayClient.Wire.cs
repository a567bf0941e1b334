using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace Pitstake.Platform.Net;

public sealed partial class RelayClient
{
    private readonly Queue<byte[]> heldMessages = new();
    private readonly PacketWriter writer = new();
    private TransportEvents? events;
    private IClientTransport? transport;
    private bool holdingForLevel;
    private double nextPingAt;

    /// <summary>Makes the link for each connection: UDP to <see cref="Settings"/> by default, a memory link in tests.</summary>
    public Func<IClientTransport> TransportFactory { get; set; }

    /// <summary>Bounds for what the service sends; a message outside them is dropped and counted.</summary>
    public ProtocolLimits Limits { get; set; } = ProtocolLimits.Default;

    /// <summary>Messages from the service that could not be read, since the engine started.</summary>
    public int MalformedReceived { get; private set; }

    /// <summary>Makes the link to the server a redirect names: UDP by default, a memory link in tests.</summary>
    public Func<string, int, IClientTransport> RoomServerTransportFactory { get; set; } = static (host, port) => new UdpClientTransport(host, port);

    private IClientTransport DefaultTransport() => new UdpClientTransport(Settings.Host, Settings.Port);

    /// <summary>The frame's start: takes in what the transport received and delivers the callbacks.</summary>
    internal void Poll()
    {
        ReleaseHeldMessages();
        var polled = transport;
        if (polled is not null && events is not null) polled.Poll(events);
        // A link that closed during the poll is done with: its socket goes now, outside the library's own poll.
        if (polled is not null && polled != transport) (polled as IDisposable)?.Dispose();
        if (IsConnected && transport is not null && redirectRoomId is null)
        {
            double now = Clock();
            if (now >= nextPingAt)
            {
                nextPingAt = now + PingInterval;
                Send(new PingMessage(ToMicroseconds(now)));
            }
        }
        DeliverNotices();
    }

    /// <summary>After the frame's updates: sends a leave asked for in this frame, then the due streams.</summary>
    internal void AfterUpdates()
    {
        if (leaveRequested)
        {
            SendFinalStreams();
            FlushLeave();
        }
        SerializeOwnedViews();
    }

    private void ReleaseHeldMessages()
    {
        if (!holdingForLevel || !LevelLoaded()) return;
        holdingForLevel = false;
        levelToLoad = -1;
        // A held level load holds the rest again, until that scene has loaded in its turn.
        while (!holdingForLevel && heldMessages.Count > 0) Handle(heldMessages.Dequeue(), fromHold: true);
    }

    private void GoDisconnected(string cause)
    {
        State = RelayState.Disconnected;
        transport = null;
        joining = JoinKind.None;
        redirectRoomId = null;
        LeaveRoomHere();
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

    private void CloseTransport()
    {
        var t = transport;
        transport = null;
        t?.Disconnect();
        // This link is not used again: a socket behind it is closed with it.
        (t as IDisposable)?.Dispose();
    }

    /// <summary>Sends one message; one over the limits is the caller's fault and throws, before anything is sent.</summary>
    private void Send<T>(in T message) where T : struct, IRelayMessage<T>
    {
        if (transport is null) return;
        writer.Reset();
        message.Write(writer);
        if (writer.Length > Limits.MaxMessageBytes)
            throw new ArgumentException($"A {T.Kind} message of {writer.Length} bytes is over the limit of {Limits.MaxMessageBytes}.");
        transport.Send(writer.WrittenSpan, reliable: !Packet.IsUnreliable(T.Kind));
    }

    private void SendJoinLobby() => Send(new JoinLobbyMessage());
    private void SendJoinRandom(int? minCreatorWaitMs) => Send(new JoinRandomRoomMessage(minCreatorWaitMs));

    private void SendCreateRoom(RoomOptions options) =>
        Send(new CreateRoomMessage(options.MaxPlayers, options.EmptyRoomTtl, options.IsVisible, options.IsOpen, TypedValues.ToTable(options.CustomRoomProperties)));

    private void SendLeaveRoom() => Send(new LeaveRoomMessage());
    private void SendLoadLevel(int sceneIndex) => Send(new LoadLevelMessage(sceneIndex));
    private void SendSetProperties(RoomProperties changes) => Send(new SetRoomPropertiesMessage(TypedValues.ToTable(changes), null));

    private void SendInstantiate(int viewId, string templateName, Vector3 position, Quaternion rotation, byte group) =>
        Send(new InstantiateMessage(viewId, LocalPlayerId, templateName, position, rotation, group, Array.Empty<TypedValue>()));

    private void SendDestroy(int viewId) => Send(new DestroyMessage(viewId));

    private void SendRpcMessage(int viewId, string method, RpcTarget target, TypedValue[] args) =>
        Send(new RpcMessage(viewId, method, target == RpcTarget.All ? RpcReceivers.All : RpcReceivers.Others, args));

    /// <summary>Written value by value into the reused buffer: no allocation per stream.</summary>
    /// <remarks>
    /// Runs from the frame itself, not from a component, so a stream over the limits is logged and skipped here
    /// rather than thrown into the loop.
    /// </remarks>
    private void SendSerialize(NetworkView view, List<TypedValue> values, bool reliable)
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
            MessageKind.JoinedLobby => On<JoinedLobbyMessage>(data, _ => ReceiveJoinedLobby()),
            MessageKind.JoinRandomFailed => On<JoinRandomFailedMessage>(data, m => ReceiveJoinRandomFailed(m.Code, m.Message)),
            MessageKind.CreateRoomFailed => On<CreateRoomFailedMessage>(data, m => ReceiveCreateRoomFailed(m.Code, m.Message)),
            MessageKind.JoinedRoom => On<JoinedRoomMessage>(data, JoinedRoom),
            MessageKind.LeftRoom => On<LeftRoomMessage>(data, _ => ReceiveLeftRoom()),
            MessageKind.PlayerEntered => On<PlayerEnteredMessage>(data, m => ReceivePlayerEntered(Player(m.Player))),
            MessageKind.PlayerLeft => On<PlayerLeftMessage>(data, m => ReceivePlayerLeft(m.PlayerId)),
            MessageKind.MasterChanged => On<MasterChangedMessage>(data, m => ReceiveMasterChanged(m.PlayerId)),
            MessageKind.RoomPropertiesChanged => On<RoomPropertiesChangedMessage>(data, m => ReceivePropertiesChanged(TypedValues.FromTable(m.Properties))),
            MessageKind.DestroyPlayerObjects => On<DestroyPlayerObjectsMessage>(data, m => ReceiveDestroyPlayerObjects(m.OwnerId)),
            MessageKind.Instantiate => On<InstantiateMessage>(data, m => ReceiveInstantiate(m.ViewId, m.OwnerId, m.TemplateName, m.Position, m.Rotation, m.Group)),
            MessageKind.Destroy => On<DestroyMessage>(data, m => ReceiveDestroy(m.ViewId)),
            MessageKind.Rpc => On<RpcMessage>(data, m => ReceiveRpc(m.ViewId, m.MethodName, m.Args)),
            MessageKind.Serialize => Serialize(data),
            MessageKind.LoadLevel => On<LoadLevelMessage>(data, m => ReceiveLoadLevel(m.SceneIndex)),
            MessageKind.Pong => On<PongMessage>(data, m => Pong(m.ClientTime)),
            MessageKind.ServerShutdown => On<ServerShutdownMessage>(data, m => ServerShutdown(m.Reason)),
            MessageKind.Redirect => On<RedirectMessage>(data, m => ReceiveRedirect(m.Host, m.Port, m.RoomId)),
            MessageKind.JoinRoomFailed => On<JoinRoomFailedMessage>(data, m => ReceiveJoinRoomFailed(m.Code, m.Message)),
            MessageKind.PlayerProperties => On<PlayerPropertiesMessage>(data, m => ReceivePlayerProperties(m.PlayerId, TypedValues.FromTable(m.Properties))),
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
        var values = readStream.Values;
        values.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryReadValue(out var value)) return false;
            values.Add(value);
        }
        if (!reader.AtEnd) return false;
        ReceiveSerialize(viewId);
        return true;
    }

    private void Malformed(string what)
    {
        MalformedReceived++;
        if (MalformedReceived <= 3) Log.Warning($"Relay: dropped {what} from the service.");
    }

    private RelayPlayer Player(PlayerInfo info) =>
        info.Id == LocalPlayerId ? new(info.Id, info.Name, true, LocalPlayerProperties.Clone()) : new(info.Id, info.Name, false);

    private void JoinedRoom(JoinedRoomMessage m)
    {
        var room = new RelayRoom(this, m.RoomId, m.RoomName, m.MasterId, TypedValues.FromTable(m.Properties));
        ReceiveJoinedRoom(room, m.Players.Select(Player));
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
    private sealed class TransportEvents(RelayClient client, IClientTransport link) : IClientTransportHandler
    {
        private bool Current => client.transport == link;

        public void OnConnected()
        {
            if (Current) client.Connected();
        }

        public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
        {
            if (Current) client.Handle(data);
        }

        public void OnDisconnected(string reason)
        {
            if (Current) client.LinkClosed(reason);
        }
    }
}
