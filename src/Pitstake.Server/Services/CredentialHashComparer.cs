namespace Pitstake.Server.Services;

/// <summary>Credential hashes compared by their bytes, for the stores' caches of signed-in players.</summary>
internal sealed class CredentialHashComparer : IEqualityComparer<byte[]>
{
    public static readonly CredentialHashComparer Instance = new();

    public bool Equals(byte[]? x, byte[]? y) => x is not null && y is not null && x.AsSpan().SequenceEqual(y);

    public int GetHashCode(byte[] bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}
