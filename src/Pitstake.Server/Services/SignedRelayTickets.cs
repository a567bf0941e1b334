using System.Buffers.Binary;
using System.Security.Cryptography;
using StackExchange.Redis;

namespace Pitstake.Server.Services;

/// <summary>
/// Relay tickets for a cluster: any node's HTTP service issues one and any node's relay redeems it.
/// A ticket carries the player, its expiry and a random nonce, signed with a key every node holds,
/// so issuing writes nothing; redeeming checks the signature and the expiry here and then claims
/// the nonce in Redis with SET NX, which makes it one-use across the cluster. A ticket that cannot
/// be claimed because Redis is away is refused: the race is then uncredited, never credited twice.
/// </summary>
public sealed class SignedRelayTickets : IRelayTickets
{
    private const int PlayerBytes = 16, ExpiryBytes = 8, NonceBytes = 12, MacBytes = 16;
    private const int Length = PlayerBytes + ExpiryBytes + NonceBytes + MacBytes;
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    private readonly RedisLink link;
    private readonly byte[] key;
    private readonly TimeProvider clock;

    /// <param name="key">The cluster's ticket key, the same on every node (at least 32 bytes).</param>
    public SignedRelayTickets(RedisLink link, byte[] key, TimeProvider clock)
    {
        if (key.Length < 32) throw new ArgumentException("a ticket key has at least 32 bytes", nameof(key));
        this.link = link;
        this.key = key;
        this.clock = clock;
    }

    public ValueTask<string?> IssueAsync(Guid playerId)
    {
        var ticket = new byte[Length];
        playerId.TryWriteBytes(ticket.AsSpan(0, PlayerBytes));
        BinaryPrimitives.WriteInt64BigEndian(ticket.AsSpan(PlayerBytes), (clock.GetUtcNow() + RelayTickets.Lifetime).ToUnixTimeMilliseconds());
        RandomNumberGenerator.Fill(ticket.AsSpan(PlayerBytes + ExpiryBytes, NonceBytes));
        Sign(ticket).CopyTo(ticket.AsSpan(Length - MacBytes));
        return ValueTask.FromResult<string?>(Credentials.Base64Url(ticket));
    }

    public async ValueTask<Guid?> RedeemAsync(string? ticket)
    {
        if (Verified(ticket) is not { } found) return null;
        try
        {
            // the nonce is remembered as long as the ticket could still be shown
            bool first = await link.Db.StringSetAsync(link.Key($"ticket:{found.Nonce}"), 1, found.Left, When.NotExists);
            return first ? found.Player : null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    /// <summary>The player, nonce and time left of a well-formed, signed, unexpired ticket; null for any other text.</summary>
    private (Guid Player, string Nonce, TimeSpan Left)? Verified(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 2 * Length) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(ticket.Replace('-', '+').Replace('_', '/') + new string('=', (4 - ticket.Length % 4) % 4));
        }
        catch (FormatException)
        {
            return null;
        }
        if (bytes.Length != Length || !CryptographicOperations.FixedTimeEquals(Sign(bytes), bytes.AsSpan(Length - MacBytes))) return null;
        var left = DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(PlayerBytes))) - clock.GetUtcNow();
        // the issuing node's clock may run a little ahead of this one's
        if (left <= TimeSpan.Zero || left > RelayTickets.Lifetime + ClockSkew) return null;
        return (new Guid(bytes.AsSpan(0, PlayerBytes)), Convert.ToHexString(bytes, PlayerBytes + ExpiryBytes, NonceBytes), left);
    }

    private byte[] Sign(byte[] ticket) => HMACSHA256.HashData(key, ticket.AsSpan(0, Length - MacBytes))[..MacBytes];
}
