namespace Pitstake.Protocol;

/// <summary>The wire format's version, sent in the hello; a server refuses any other.</summary>
public static class ProtocolVersion
{
    public const byte Current = 1;
}
