using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pitstake.Server.Matching;

public enum SeatCheck
{
    Valid,
    Malformed,
    Forged,
    Expired,
    Used,
}

/// <summary>
/// Seat tokens: what a node that matched a player into a room on another node gives it to show there. A redirect
/// carries <c>roomId.token</c> in the room id a client sends back verbatim, so clients need nothing new. A token
/// is signed (HMAC-SHA256 with the cluster's key) over the room id, names the player's games-service id (so a
/// race there is still credited), lives <see cref="Lifetime"/> and opens one seat once. The previous key is
/// accepted too, so the nodes can move to a new key one by one.
/// </summary>
public sealed class SeatTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);

    public const char Separator = '.';

    private const byte Version = 1;
    // version, expiry (unix ms), nonce, whether a player follows, the player, then the truncated MAC
    private const int PayloadBytes = 1 + 8 + 8 + 1 + 16;
    private const int MacBytes = 16;
    private const int TokenBytes = PayloadBytes + MacBytes;

    private readonly byte[] key;
    private readonly byte[]? previousKey;
    private readonly Func<DateTimeOffset> now;
    // tokens already used, until they would have expired anyway; only well-signed ones get here
    private readonly HashSet<long> used = [];
    private readonly Queue<(long ExpiresMs, long Nonce)> usedOrder = new();

    public SeatTokens(byte[] key, byte[]? previousKey, Func<DateTimeOffset> now)
    {
        if (key.Length < 32) throw new ArgumentException("a cluster key is 32 bytes or more", nameof(key));
        this.key = key;
        this.previousKey = previousKey;
        this.now = now;
    }

    /// <summary>
    /// The keys of a key file: the first line the key, a second the previous one, each 32 bytes in base64.
    /// Throws <see cref="FormatException"/> with what is wrong.
    /// </summary>
    public static (byte[] Key, byte[]? Previous) ReadKeyFile(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length is 0 or > 2) throw new FormatException("a cluster key file holds one key, or the key and the previous one, one a line");
        byte[] Read(string line, string which)
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(line); }
            catch (FormatException) { throw new FormatException($"the {which} key is not base64"); }
            return bytes.Length == 32 ? bytes : throw new FormatException($"the {which} key is {bytes.Length} bytes, not 32");
        }
        return (Read(lines[0], "first"), lines.Length == 2 ? Read(lines[1], "second (previous)") : null);
    }

    /// <summary>A token that opens a seat in <paramref name="roomId"/> once, for the next <see cref="Lifetime"/>.</summary>
    public string Issue(string roomId, Guid? servicesPlayer)
    {
        Span<byte> token = stackalloc byte[TokenBytes];
        token[0] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(token[1..], (now() + Lifetime).ToUnixTimeMilliseconds());
        RandomNumberGenerator.Fill(token.Slice(9, 8));
        token[17] = servicesPlayer is null ? (byte)0 : (byte)1;
        (servicesPlayer ?? Guid.Empty).TryWriteBytes(token.Slice(18, 16));
        Mac(key, roomId, token[..PayloadBytes], token[PayloadBytes..]);
        return Base64Url(token);
    }

    /// <summary>Checks <paramref name="token"/> for <paramref name="roomId"/> and, when valid, uses it up.</summary>
    public SeatCheck Check(string roomId, string token, out Guid? servicesPlayer)
    {
        servicesPlayer = null;
        Span<byte> bytes = stackalloc byte[TokenBytes];
        if (!TryFromBase64Url(token, bytes) || bytes[0] != Version || bytes[17] > 1) return SeatCheck.Malformed;
        Span<byte> mac = stackalloc byte[MacBytes];
        var payload = bytes[..PayloadBytes];
        Mac(key, roomId, payload, mac);
        bool signed = CryptographicOperations.FixedTimeEquals(mac, bytes[PayloadBytes..]);
        if (!signed && previousKey is not null)
        {
            Mac(previousKey, roomId, payload, mac);
            signed = CryptographicOperations.FixedTimeEquals(mac, bytes[PayloadBytes..]);
        }
        if (!signed) return SeatCheck.Forged;
        long expires = BinaryPrimitives.ReadInt64LittleEndian(bytes[1..]);
        long nowMs = now().ToUnixTimeMilliseconds();
        Forget(nowMs);
        if (expires <= nowMs) return SeatCheck.Expired;
        long nonce = BinaryPrimitives.ReadInt64LittleEndian(bytes[9..]);
        if (!used.Add(nonce)) return SeatCheck.Used;
        usedOrder.Enqueue((expires, nonce));
        if (bytes[17] == 1) servicesPlayer = new Guid(bytes.Slice(18, 16));
        return SeatCheck.Valid;
    }

    /// <summary>The room id and the token of what a join by id sent, when it carries one.</summary>
    public static bool TrySplit(string sent, out string roomId, out string token)
    {
        int dot = sent.LastIndexOf(Separator);
        roomId = dot < 0 ? sent : sent[..dot];
        token = dot < 0 ? string.Empty : sent[(dot + 1)..];
        return dot >= 0;
    }

    private void Forget(long nowMs)
    {
        // tokens expire in the order they were issued give or take a clock step, so the queue's head goes first
        while (usedOrder.TryPeek(out var oldest) && oldest.ExpiresMs <= nowMs)
        {
            usedOrder.Dequeue();
            used.Remove(oldest.Nonce);
        }
    }

    private static void Mac(byte[] key, string roomId, ReadOnlySpan<byte> payload, Span<byte> into)
    {
        var room = Encoding.UTF8.GetBytes(roomId);
        var input = new byte[room.Length + 1 + payload.Length];
        room.CopyTo(input, 0);
        payload.CopyTo(input.AsSpan(room.Length + 1));
        Span<byte> full = stackalloc byte[32];
        HMACSHA256.HashData(key, input, full);
        full[..into.Length].CopyTo(into);
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryFromBase64Url(string text, Span<byte> into)
    {
        // 50 bytes are 67 characters without padding
        if (text.Length != (TokenBytes * 4 + 2) / 3) return false;
        string padded = text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - text.Length % 4) % 4);
        return Convert.TryFromBase64String(padded, into, out int written) && written == TokenBytes;
    }
}
