namespace Pitstake.Protocol;

/// <summary>The wire format's version, sent in the hello; a server refuses any outside Oldest..Current.</summary>
public static class ProtocolVersion
{
    /// <summary>
    /// 2: the hello may carry a relay ticket. 3: the hello carries the player's properties, a random join may
    /// ask for rooms whose creator has waited a while, and the server tells such clients the others' properties.
    /// </summary>
    public const byte Current = 3;

    /// <summary>Oldest version still served: version 1 and 2 clients differ only in what they leave out.</summary>
    public const byte Oldest = 1;
}
