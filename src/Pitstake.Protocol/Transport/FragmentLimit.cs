namespace Pitstake.Protocol.Transport;

/// <summary>
/// How many parts the UDP library may split one message into. A reliable message the size of the protocol's
/// limit, cut at the smallest datagram the library ever uses (1,024 bytes, less 10 bytes of fragment header),
/// needs this many; anything longer is no message either side accepts, so its parts are not held.
/// </summary>
public static class FragmentLimit
{
    /// <summary>The library's smallest datagram size, and its header on each part of a split message.</summary>
    public const int SmallestDatagram = 1024;
    public const int PartHeader = 10;

    public static ushort For(int maxMessageBytes)
    {
        int perPart = SmallestDatagram - PartHeader;
        return (ushort)Math.Clamp((maxMessageBytes + perPart - 1) / perPart, 1, ushort.MaxValue);
    }
}
