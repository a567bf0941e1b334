using System.Security.Cryptography;

namespace Pitstake.Server.Services;

/// <summary>Player credentials: 32 random bytes in base64url; only their SHA-256 is ever kept.</summary>
public static class Credentials
{
    public static string NewCredential() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string credential) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(credential));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The credential of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string Prefix = "Bearer ";
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string value = header[Prefix.Length..].Trim();
        return value.Length is > 0 and <= 128 ? value : null;
    }
}
