using Pitstake.Server.Rooms;

namespace Pitstake.Server;

/// <summary>One connection and what the server knows of it. Who it is comes from the connection alone.</summary>
public sealed class ClientSession(int connectionId, TimeSpan connectedAt, TokenBucket bucket, TokenBucket? streamBucket = null)
{
    private readonly int[] refusals = new int[Enum.GetValues<Refusal>().Length];

    public int ConnectionId { get; } = connectionId;

    public TimeSpan ConnectedAt { get; } = connectedAt;

    /// <summary>The rate cap of what arrives reliably.</summary>
    public TokenBucket Bucket { get; } = bucket;

    /// <summary>
    /// The rate cap of what arrives unreliably, apart: a forged datagram in this client's name can use up
    /// this one, never the one its room messages and requests go by.
    /// </summary>
    public TokenBucket StreamBucket { get; } = streamBucket ?? bucket;

    /// <summary>0 until the hello is accepted.</summary>
    public int PlayerId { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The address it connected from, without the port; empty when the transport does not say.</summary>
    public string Address { get; set; } = string.Empty;

    /// <summary>Games-service player id, when the hello carried a valid relay ticket.</summary>
    public Guid? ServicesPlayerId { get; set; }

    public SessionState State { get; set; } = SessionState.AwaitingHello;

    /// <summary>The protocol version of its hello; 0 before.</summary>
    public byte ProtocolVersion { get; set; }

    /// <summary>What its hello told the room's members about it; null before version 3.</summary>
    public Pitstake.Protocol.PropertyTable? PlayerProperties { get; set; }

    public IRoom? Room { get; set; }

    /// <summary>The room this player left last, while its late calls may still reach it.</summary>
    public IRoom? LeftRoom { get; set; }

    public TimeSpan LeftAt { get; set; }

    public bool WasMasterWhenLeaving { get; set; }

    public int Malformed { get; set; }

    /// <summary>The random join or creation the matchmaker has yet to answer; 0 for none.</summary>
    public long PendingAsk { get; set; }

    /// <summary>The creator's wait the latest random join asked for.</summary>
    public TimeSpan? PendingWait { get; set; }

    /// <summary>Its place among the connections still to say hello, while it has not.</summary>
    public LinkedListNode<ClientSession>? HelloWait { get; set; }

    /// <summary>True while the server is closing this connection: nothing more is read from it.</summary>
    public bool Closing { get; set; }

    /// <summary>Counts one refusal and returns how many of its class this client has had.</summary>
    public int Count(Refusal refusal) => ++refusals[(int)refusal];

    public int RefusalCount(Refusal refusal) => refusals[(int)refusal];

    public override string ToString() => PlayerId == 0 ? $"connection {ConnectionId}" : $"player {PlayerId}";
}
