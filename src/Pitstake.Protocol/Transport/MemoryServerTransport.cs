/*
 * Turns the events clients queue in its inbox into handler calls, and puts its answers into each
 * client's own inbox after that link's delay. An id waits in pending from Accept until Poll takes
 * its connect, then sits in live while the connection is open. Disconnect moves it to closing
 * until Poll reports the end.
 */
namespace Pitstake.Protocol.Transport;

/// <summary>The server end of a <see cref="MemoryTransportHub"/>.</summary>
public sealed class MemoryServerTransport : IServerTransport
{
    private readonly MemoryTransportHub hub;
    private readonly MemoryInbox inbox;
    private readonly Dictionary<int, MemoryClientTransport> pending = [];
    private readonly Dictionary<int, MemoryClientTransport> live = [];
    private readonly HashSet<int> closing = [];

    internal MemoryServerTransport(MemoryTransportHub hub)
    {
        this.hub = hub;
        inbox = new MemoryInbox(hub);
    }

    public bool IsListening { get; private set; }

    public int ConnectionCount => live.Count;

    public void Start() => IsListening = true;

    public void Poll(IServerTransportHandler handler)
    {
        var now = hub.Now;
        // An event the handler causes that is due by now is taken in this same poll, such as the
        // notice from a Disconnect while the clock stands still.
        while (inbox.TryTakeDue(now, out var delivery))
        {
            int id = delivery.ConnectionId;
            switch (delivery.Kind)
            {
                case MemoryDeliveryKind.Connect:
                    if (!pending.Remove(id, out var client)) break;
                    // A connect taken before Start or after Shutdown is answered with a failure,
                    // and the handler hears nothing.
                    if (!IsListening)
                    {
                        client.Deliver(now + client.Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Disconnect, id, null, true, "connection failed"));
                        break;
                    }
                    live[id] = client;
                    // Queued before the handler runs, so a message sent from OnConnected with the
                    // same due time has a later sequence number and stays behind the connect; the
                    // client drops data that comes before it.
                    client.Deliver(now + client.Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Connect, id, null, true, null));
                    handler.OnConnected(id);
                    break;
                case MemoryDeliveryKind.Data:
                    if (live.ContainsKey(id)) handler.OnReceived(id, delivery.Data, delivery.Reliable);
                    break;
                case MemoryDeliveryKind.Disconnect:
                    // reported once, whichever end closed first
                    if (live.Remove(id) || closing.Remove(id)) handler.OnDisconnected(id, delivery.Reason ?? "disconnected");
                    break;
            }
        }
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!live.TryGetValue(connectionId, out var client) || !hub.Survives(client.Link, reliable)) return;
        client.Deliver(hub.Now + client.Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Data, connectionId, data.ToArray(), reliable, null));
    }

    public void Disconnect(int connectionId)
    {
        if (!live.Remove(connectionId, out var client)) return;
        // Keeps the end reportable once live has let go of the id; the first disconnect polled
        // removes it, so a second from the client is ignored.
        closing.Add(connectionId);
        client.Deliver(hub.Now + client.Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Disconnect, connectionId, null, true, "disconnected by server"));
        inbox.Add(hub.Now, new MemoryDelivery(MemoryDeliveryKind.Disconnect, connectionId, null, true, "disconnected by server"));
    }

    public string RemoteAddress(int connectionId) => live.TryGetValue(connectionId, out var client) ? client.Address : "";

    /// <summary>
    /// Open clients are told after their link's delay, but the handler gets no OnDisconnected,
    /// because the id sets and the inbox are emptied here.
    /// </summary>
    public void Shutdown()
    {
        foreach (var (id, client) in live)
            client.Deliver(hub.Now + client.Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Disconnect, id, null, true, "server stopped"));
        live.Clear();
        closing.Clear();
        pending.Clear();
        inbox.Clear();
        IsListening = false;
    }

    internal void Accept(MemoryClientTransport client, TimeSpan due)
    {
        pending[client.ConnectionId] = client;
        inbox.Add(due, new MemoryDelivery(MemoryDeliveryKind.Connect, client.ConnectionId, null, true, null));
    }

    internal void Deliver(TimeSpan due, MemoryDelivery delivery) => inbox.Add(due, delivery);
}
