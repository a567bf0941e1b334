using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Pitstake.Server.Udp;

/// <summary>
/// Looks at every datagram before the UDP library does, to keep from it what it would act on unchecked:
/// parts of split messages past the connection's and the server's bounds (the library holds them until the
/// message is whole, however long that takes), a connect that would replace a live connection without its
/// resume secret, and the packets only a client needs, one of which ends a connection with nothing to prove.
/// Sends pass untouched. The header layout is the library's wire format.
/// </summary>
internal sealed class InboundFilter(UdpServerTransport transport) : PacketLayerBase(0)
{
    // the library's packet kinds (the low five bits of the first byte)
    private const byte Channeled = 1;
    private const byte ConnectRequest = 6;
    private const byte ConnectAccept = 7;
    private const byte Merged = 13;
    private const byte PeerNotFound = 15;
    private const byte InvalidProtocol = 16;
    private const byte SplitFlag = 0x80;
    private const int ChanneledHeader = 4;
    private const int SplitHeader = 10;
    private const int ConnectHeader = 18;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= 0) return;
        if (!Admit(endPoint, data.AsSpan(0, length), data, 0)) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private bool Admit(IPEndPoint from, ReadOnlySpan<byte> packet, byte[] raw, int at)
    {
        byte kind = (byte)(packet[0] & 0x1F);
        switch (kind)
        {
            case ConnectRequest:
                return AdmitConnect(from, packet, raw, at);
            case ConnectAccept or PeerNotFound or InvalidProtocol:
                // answers to connects of our own, which a server never makes; a forged "peer not found" would end a connection
                return false;
            case Merged:
                if (!transport.AdmitFrom(from)) return false;
                for (int i = 1; i + 2 <= packet.Length;)
                {
                    int size = BinaryPrimitives.ReadUInt16LittleEndian(packet[i..]);
                    i += 2;
                    if (size == 0 || size > packet.Length - i) break;
                    if (!Admit(from, packet.Slice(i, size), raw, at + i)) return false;
                    i += size;
                }
                return true;
            case Channeled when (packet[0] & SplitFlag) != 0:
                if (packet.Length < SplitHeader) return false;
                return transport.AdmitPart(from,
                    BinaryPrimitives.ReadUInt16LittleEndian(packet[ChanneledHeader..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(packet[(ChanneledHeader + 2)..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(packet[(ChanneledHeader + 4)..]));
            default:
                return transport.AdmitFrom(from);
        }
    }

    private bool AdmitConnect(IPEndPoint from, ReadOnlySpan<byte> packet, byte[] raw, int at)
    {
        if (packet.Length < ConnectHeader) return true; // the library drops it
        long connectTime = BinaryPrimitives.ReadInt64LittleEndian(packet[5..]);
        int addressSize = packet[17];
        long? secret = null;
        int dataAt = ConnectHeader + addressSize;
        if (packet.Length > dataAt)
        {
            var reader = new NetDataReader();
            reader.SetSource(raw, at + dataAt, at + packet.Length);
            if (reader.TryGetString(out _) && reader.AvailableBytes >= sizeof(long)) secret = reader.GetLong();
        }
        return transport.AdmitConnect(from, connectTime, secret);
    }
}
