namespace Pitstake.Protocol;

/// <summary>The wire format's version, sent in the hello; a server refuses any outside Oldest..Current.</summary>
public static class ProtocolVersion
{
    /// <summary>2: the hello may carry a relay ticket.</summary>
    public const byte Current = 2;

    /// <summary>Oldest version still served: version 1 clients differ only in sending no ticket.</summary>
    public const byte Oldest = 1;
}
