using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Pitstake.Contracts;

namespace Pitstake.Server.Services;

/// <summary>
/// A board read's JSON without the reader's own row, written once per board version and top count:
/// every reader between two changes gets the same bytes, so a read costs the own row only.
/// </summary>
internal sealed class TopPageJson
{
    private static readonly byte[] NoRow = "null"u8.ToArray();
    private static readonly byte[] MeThenPlayers = Encoding.UTF8.GetBytes(",\"me\":null,\"players\":");

    // one board and at most a hundred counts, so this stays small
    private readonly ConcurrentDictionary<(string Board, int Count), Pieces> kept = new();

    /// <summary>
    /// The parts before and after the own row. <paramref name="version"/> must be read before the
    /// board is, so rows read across a change are kept under the older version and not served again.
    /// </summary>
    public async ValueTask<Pieces> ForAsync(string boardId, int count, long version, Func<Task<(IReadOnlyList<LeaderboardRow> Top, int Players)>> read)
    {
        if (kept.TryGetValue((boardId, count), out var pieces) && pieces.Version == version) return pieces;
        var (top, players) = await read();
        var page = new LeaderboardPage([.. top.Select(e => new LeaderboardEntry(e.Rank, e.DisplayName, e.Score, e.OnlineWins))], null, players);
        byte[] whole = JsonSerializer.SerializeToUtf8Bytes(page, ContractJson.ServerAnswers.LeaderboardPage);
        // the player count, a number, is all that follows the empty own row
        int at = whole.AsSpan().LastIndexOf(MeThenPlayers);
        int meAt = at + MeThenPlayers.Length - "null,\"players\":".Length;
        pieces = new Pieces(version, whole[..meAt], whole[(meAt + NoRow.Length)..]);
        kept[(boardId, count)] = pieces;
        return pieces;
    }

    /// <summary>The own row as the response carries it: null when the reader has none.</summary>
    public static byte[] Row(LeaderboardRow? me) =>
        me is null ? NoRow : JsonSerializer.SerializeToUtf8Bytes(new LeaderboardOwnRow(me.Rank, me.Score, me.OnlineWins), ContractJson.ServerAnswers.LeaderboardOwnRow);

    public sealed record Pieces(long Version, byte[] Head, byte[] Tail);
}
