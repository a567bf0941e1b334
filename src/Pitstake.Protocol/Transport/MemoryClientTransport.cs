/*
 * Carries a client's messages to the hub's server end as timed deliveries in memory, and holds
 * what that end sends back until its time comes. Connect takes a fresh id and asks the server to
 * accept it; the link opens only when Poll takes the server's answer. Poll is also where the
 * handler hears of data and of the link's end, whichever side closed it.
 */
namespace Pitstake.Protocol.Transport;

/// <summary>A client end of a <see cref="MemoryTransportHub"/>.</summary>
public sealed class MemoryClientTransport : IClientTransport
{
    private readonly MemoryTransportHub hub;
    private readonly MemoryInbox inbox;
    private bool connected;
    private bool closing;

    internal MemoryClientTransport(MemoryTransportHub hub, MemoryLinkOptions link)
    {
        this.hub = hub;
        Link = link;
        inbox = new MemoryInbox(hub);
    }

    public MemoryLinkOptions Link { get; }

    /// <summary>The address the server sees this client come from.</summary>
    public string Address { get; init; } = "memory";

    /// <summary>The id the server knows this client by, 0 while there is no link.</summary>
    public int ConnectionId { get; private set; }

    public bool IsConnected => connected;

    public void Connect()
    {
        // The id stays set until Poll reports the end, so a Connect between Disconnect and that
        // poll does nothing.
        if (ConnectionId != 0) return;
        inbox.Clear();
        closing = false;
        ConnectionId = hub.NextConnectionId();
        hub.Server.Accept(this, hub.Now + Link.Delay);
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        // Without a link the message is dropped before the hub counts it or uses up a random draw.
        if (!connected || !hub.Survives(Link, reliable)) return;
        hub.Server.Deliver(hub.Now + Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Data, ConnectionId, data.ToArray(), reliable, null));
    }

    public void Poll(IClientTransportHandler handler)
    {
        var now = hub.Now;
        while (inbox.TryTakeDue(now, out var delivery))
        {
            if (delivery.ConnectionId != ConnectionId) continue; // left over from an earlier link
            switch (delivery.Kind)
            {
                case MemoryDeliveryKind.Connect:
                    connected = true;
                    handler.OnConnected();
                    break;
                case MemoryDeliveryKind.Data:
                    if (connected) handler.OnReceived(delivery.Data, delivery.Reliable);
                    break;
                case MemoryDeliveryKind.Disconnect:
                    connected = false;
                    // Cleared before the handler runs, so OnDisconnected may call Connect at once;
                    // anything left in the inbox is cleared by that Connect.
                    ConnectionId = 0;
                    handler.OnDisconnected(delivery.Reason ?? "disconnected");
                    return;
            }
        }
    }

    public void Disconnect()
    {
        if (ConnectionId == 0 || closing) return;
        closing = true;
        int id = ConnectionId;
        hub.Server.Deliver(hub.Now + Link.Delay, new MemoryDelivery(MemoryDeliveryKind.Disconnect, id, null, true, "client disconnected"));
        // Drops what the server already sent; the client's own notice is due at once, the server's
        // one link delay later.
        inbox.Clear();
        connected = false;
        inbox.Add(hub.Now, new MemoryDelivery(MemoryDeliveryKind.Disconnect, id, null, true, "disconnect called"));
    }

    /// <summary>Called by the server end: an event for this client, due at <paramref name="due"/>.</summary>
    internal void Deliver(TimeSpan due, MemoryDelivery delivery) => inbox.Add(due, delivery);
}
