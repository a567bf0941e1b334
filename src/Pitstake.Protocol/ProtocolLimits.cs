namespace Pitstake.Protocol;

/// <summary>
/// Bounds every reader enforces, so a hostile peer cannot make the other side allocate or loop
/// without end. The defaults are far above what the game sends.
/// </summary>
public sealed record ProtocolLimits
{
    public static ProtocolLimits Default { get; } = new();

    /// <summary>Largest message, kind byte included, sent reliably.</summary>
    public int MaxMessageBytes { get; init; } = 4096;

    /// <summary>Largest unreliable message: it has to fit one datagram.</summary>
    public int MaxUnreliableMessageBytes { get; init; } = 1024;

    /// <summary>Largest string, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 256;

    /// <summary>Most room properties in one table.</summary>
    public int MaxProperties { get; init; } = 32;

    /// <summary>Most typed values in one stream message, remote call or creation payload.</summary>
    public int MaxValues { get; init; } = 32;

    /// <summary>Most players listed in one room message.</summary>
    public int MaxPlayers { get; init; } = 64;
}
