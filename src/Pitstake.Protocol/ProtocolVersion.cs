namespace Pitstake.Protocol;

/// <summary>The wire format's version, sent in the hello; a server refuses any outside Oldest..Current.</summary>
public static class ProtocolVersion
{
    /// <summary>
    /// 2: the hello may carry a relay ticket. 3: the hello carries the player's properties, a random join may
    /// ask for rooms whose creator has waited a while, and the server tells such clients the others' properties.
    /// 4: the welcome carries a resume secret, which the client's transport sends with a later connect.
    /// </summary>
    public const byte Current = 4;

    /// <summary>First version whose welcome carries a resume secret.</summary>
    public const byte FirstWithResumeSecret = 4;

    /// <summary>Oldest version still served: versions 1 to 3 differ only in what they leave out.</summary>
    public const byte Oldest = 1;
}
