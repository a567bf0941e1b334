using System.Collections.Concurrent;
using System.Net.Sockets;
using Npgsql;

namespace Pitstake.Server.Services;

/// <summary>
/// The store in PostgreSQL, shared by every server of a cluster: the same tables as SQLite's, with
/// the order of equal bests from a sequence (one counter for every writer) and each post's read and
/// write of a player's standing under that player's row lock. Ranks and player counts come from
/// <see cref="IBoardRanks"/> when one is given and answers, from the rows otherwise. Board pages are
/// kept per server for at most a second, since other servers' posts do not reach this one's cache;
/// a poster's own answer is always read fresh.
/// </summary>
public sealed class PostgresServiceStore : IServiceStore
{
    // pg_advisory_xact_lock key: "pitstake" as bytes, the same for every server of any version
    private const long MigrationLock = 0x7069747374616b65;

    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            player_id uuid PRIMARY KEY,
            display_name text NOT NULL,
            credential_hash bytea NOT NULL UNIQUE,
            created_at bigint NOT NULL);
        CREATE SEQUENCE best_seq;
        CREATE TABLE scores (
            board_id text NOT NULL,
            player_id uuid NOT NULL REFERENCES players(player_id),
            best bigint NOT NULL,
            best_seq bigint NOT NULL,
            last_accepted_at bigint NOT NULL,
            offline_granted bigint NOT NULL DEFAULT 0,
            allowance bigint NOT NULL DEFAULT 0,
            allowance_at bigint NOT NULL DEFAULT 0,
            PRIMARY KEY (board_id, player_id));
        CREATE INDEX scores_order ON scores (board_id, best DESC, best_seq);
        CREATE TABLE races (
            race_id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            room_id text NOT NULL,
            first_player_id uuid, first_name text NOT NULL,
            second_player_id uuid, second_name text NOT NULL,
            track text, stake text,
            started_at bigint NOT NULL,
            winner_player_id uuid, winner_name text, won_at bigint);
        CREATE INDEX races_winner ON races (winner_player_id);
        """,
    ];

    private const int MaxRememberedPlayers = 100_000;

    private readonly NpgsqlDataSource source;
    private readonly IBoardRanks? ranks;
    private readonly BoardCache board;
    private readonly ConcurrentDictionary<byte[], PlayerRecord> signedIn = new(CredentialHashComparer.Instance);

    private PostgresServiceStore(NpgsqlDataSource source, IBoardRanks? ranks, TimeProvider clock)
    {
        this.source = source;
        this.ranks = ranks;
        board = new BoardCache(() => clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000);
    }

    /// <summary>The schema version this server migrates a database to.</summary>
    public static int LatestSchema => Migrations.Length;

    /// <summary>Schema version the database is at after opening.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// Connects and brings the schema up to date, one server at a time. A database that cannot be
    /// reached, refuses the login or is newer than this server is a <see cref="BackendUnavailableException"/>.
    /// </summary>
    public static async Task<PostgresServiceStore> OpenAsync(string connectionString, TimeProvider clock, IBoardRanks? ranks = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        string where = $"{builder.Host}:{builder.Port}/{builder.Database}";
        if (builder.Timeout == new NpgsqlConnectionStringBuilder().Timeout) builder.Timeout = 5;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        var store = new PostgresServiceStore(source, ranks, clock);
        try
        {
            await store.MigrateAsync();
            return store;
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException or InvalidOperationException)
        {
            await source.DisposeAsync();
            throw new BackendUnavailableException($"cannot use PostgreSQL at {where}: {e.Message}", e);
        }
    }

    public async Task AddPlayerAsync(PlayerRecord player, DateTimeOffset at)
    {
        await using var cmd = source.CreateCommand("INSERT INTO players VALUES (@id, @name, @hash, @at)");
        cmd.Parameters.AddWithValue("id", player.PlayerId);
        cmd.Parameters.AddWithValue("name", player.DisplayName);
        cmd.Parameters.AddWithValue("hash", player.CredentialHash);
        cmd.Parameters.AddWithValue("at", at.ToUnixTimeMilliseconds());
        await cmd.ExecuteNonQueryAsync();
        Remember(player);
    }

    public async ValueTask<PlayerRecord?> FindPlayerByCredentialAsync(byte[] credentialHash)
    {
        if (signedIn.TryGetValue(credentialHash, out var known)) return known;
        await using var cmd = source.CreateCommand("SELECT player_id, display_name, credential_hash FROM players WHERE credential_hash = @hash");
        cmd.Parameters.AddWithValue("hash", credentialHash);
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        var player = new PlayerRecord(reader.GetGuid(0), reader.GetString(1), (byte[])reader.GetValue(2));
        Remember(player);
        return player;
    }

    public async Task<(long Best, int Rank, bool Limited)> PostScoreAsync(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules)
    {
        ScoreState after;
        bool raised;
        int? rank = null;
        await using (var connection = await source.OpenConnectionAsync())
        {
            await using var tx = await connection.BeginTransactionAsync();
            // the player's row lock orders this post after any other of the same player, on any server,
            // also when the player has no score yet and there is no scores row to lock
            await using (var hold = new NpgsqlCommand("SELECT 1 FROM players WHERE player_id = @player FOR UPDATE", connection, tx))
            {
                hold.Parameters.AddWithValue("player", playerId);
                await hold.ExecuteScalarAsync();
            }
            ScoreState? before = null;
            int wins;
            await using (var read = new NpgsqlCommand("""
                SELECT (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = @player),
                       s.best, s.last_accepted_at, s.offline_granted, s.allowance, s.allowance_at
                FROM (SELECT 1) AS one LEFT JOIN scores s ON s.board_id = @board AND s.player_id = @player
                """, connection, tx))
            {
                read.Parameters.AddWithValue("board", boardId);
                read.Parameters.AddWithValue("player", playerId);
                await using var reader = await read.ExecuteReaderAsync();
                await reader.ReadAsync();
                wins = (int)reader.GetInt64(0);
                if (!reader.IsDBNull(1))
                {
                    before = new ScoreState(reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                        reader.GetInt64(3), reader.GetInt64(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));
                }
            }
            after = rules.Apply(before, wins, score, at);
            raised = before is null || after.Best > before.Best;
            await using (var write = new NpgsqlCommand(raised
                ? """
                  INSERT INTO scores VALUES (@board, @player, @best, nextval('best_seq'), @at, @granted, @allowance, @at)
                  ON CONFLICT (board_id, player_id) DO UPDATE SET best = @best, best_seq = EXCLUDED.best_seq, last_accepted_at = @at,
                      offline_granted = @granted, allowance = @allowance, allowance_at = @at
                  """
                : """
                  UPDATE scores SET last_accepted_at = @at, offline_granted = @granted, allowance = @allowance, allowance_at = @at
                  WHERE board_id = @board AND player_id = @player
                  """, connection, tx))
            {
                write.Parameters.AddWithValue("board", boardId);
                write.Parameters.AddWithValue("player", playerId);
                write.Parameters.AddWithValue("best", after.Best);
                write.Parameters.AddWithValue("at", at.ToUnixTimeMilliseconds());
                write.Parameters.AddWithValue("granted", after.OfflineGranted);
                write.Parameters.AddWithValue("allowance", after.Allowance);
                await write.ExecuteNonQueryAsync();
            }
            // without an index the rows are counted in the transaction, as SQLite's store does
            if (ranks is null) rank = await RankOfAsync(connection, tx, boardId, after.Best);
            await tx.CommitAsync();
        }
        if (raised)
        {
            board.Changed();
            if (ranks is not null) await ranks.RaisedAsync(boardId, playerId, after.Best);
        }
        if (rank is null && ranks is not null) rank = await ranks.RankAsync(boardId, after.Best);
        if (rank is null)
        {
            await using var connection = await source.OpenConnectionAsync();
            rank = await RankOfAsync(connection, null, boardId, after.Best);
        }
        return (after.Best, rank.Value, after.Limited);
    }

    public async Task<(IReadOnlyList<LeaderboardRow> Top, int Players)> TopAsync(string boardId, int count)
    {
        var page = await PageOfAsync(boardId);
        if (count > BoardCache.PageRows)
        {
            await using var connection = await source.OpenConnectionAsync();
            return (await ReadTopAsync(connection, null, boardId, count), page.Players);
        }
        return (new ArraySegment<LeaderboardRow>(page.Rows, 0, Math.Min(count, page.Rows.Length)), page.Players);
    }

    public async ValueTask<LeaderboardRow?> StandingAsync(string boardId, Guid playerId)
    {
        if (board.TryStanding(boardId, playerId, out var kept)) return kept;
        long seen = board.Version;
        LeaderboardRow? row = null;
        await using (var connection = await source.OpenConnectionAsync())
        {
            await using var cmd = new NpgsqlCommand("""
                SELECT p.display_name, s.best,
                       (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = s.player_id)
                FROM scores s JOIN players p ON p.player_id = s.player_id
                WHERE s.board_id = @board AND s.player_id = @player
                """, connection);
            cmd.Parameters.AddWithValue("board", boardId);
            cmd.Parameters.AddWithValue("player", playerId);
            string? name = null;
            long best = 0, wins = 0;
            await using (var reader = await cmd.ExecuteReaderAsync())
            {
                if (await reader.ReadAsync()) (name, best, wins) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));
            }
            if (name is not null)
            {
                int rank = (ranks is null ? null : await ranks.RankAsync(boardId, best)) ?? await RankOfAsync(connection, null, boardId, best);
                row = new LeaderboardRow(rank, playerId, name, best, (int)wins);
            }
        }
        board.Keep(boardId, playerId, seen, row);
        return row;
    }

    public long BoardVersion => board.Version;

    public async Task<long> AddRaceAsync(RaceRecord race)
    {
        await using var cmd = source.CreateCommand("""
            INSERT INTO races (room_id, first_player_id, first_name, second_player_id, second_name, track, stake, started_at)
            VALUES (@room, @p1, @n1, @p2, @n2, @track, @stake, @at) RETURNING race_id
            """);
        cmd.Parameters.AddWithValue("room", race.RoomId);
        cmd.Parameters.Add(new NpgsqlParameter("p1", NpgsqlTypes.NpgsqlDbType.Uuid) { Value = (object?)race.FirstPlayerId ?? DBNull.Value });
        cmd.Parameters.AddWithValue("n1", race.FirstName);
        cmd.Parameters.Add(new NpgsqlParameter("p2", NpgsqlTypes.NpgsqlDbType.Uuid) { Value = (object?)race.SecondPlayerId ?? DBNull.Value });
        cmd.Parameters.AddWithValue("n2", race.SecondName);
        cmd.Parameters.Add(new NpgsqlParameter("track", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)race.Track ?? DBNull.Value });
        cmd.Parameters.Add(new NpgsqlParameter("stake", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)race.Stake ?? DBNull.Value });
        cmd.Parameters.AddWithValue("at", race.StartedAt.ToUnixTimeMilliseconds());
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public async Task SetRaceWinnerAsync(long raceId, Guid? playerId, string name, DateTimeOffset at)
    {
        await using var cmd = source.CreateCommand(
            "UPDATE races SET winner_player_id = @player, winner_name = @name, won_at = @at WHERE race_id = @race AND won_at IS NULL");
        cmd.Parameters.AddWithValue("race", raceId);
        cmd.Parameters.Add(new NpgsqlParameter("player", NpgsqlTypes.NpgsqlDbType.Uuid) { Value = (object?)playerId ?? DBNull.Value });
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("at", at.ToUnixTimeMilliseconds());
        if (await cmd.ExecuteNonQueryAsync() > 0) board.Changed();
    }

    /// <summary>Every board's players and bests, highest first, for an index to be built from.</summary>
    public async IAsyncEnumerable<(Guid PlayerId, long Best)> BestsAsync(string boardId)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("SELECT player_id, best FROM scores WHERE board_id = @board", connection);
        cmd.Parameters.AddWithValue("board", boardId);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) yield return (reader.GetGuid(0), reader.GetInt64(1));
    }

    public void Dispose() => source.Dispose();

    private async Task MigrateAsync()
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // servers starting together migrate one after another; the later ones find the work done
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({MigrationLock})", connection, tx)) await take.ExecuteNonQueryAsync();
        await using (var make = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", connection, tx))
            await make.ExecuteNonQueryAsync();
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection, tx))
            SchemaVersion = Convert.ToInt32(await read.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        if (SchemaVersion > Migrations.Length)
            throw new InvalidOperationException($"database schema version {SchemaVersion} is newer than this server knows ({Migrations.Length})");
        int from = SchemaVersion;
        while (SchemaVersion < Migrations.Length)
        {
            await using (var step = new NpgsqlCommand(Migrations[SchemaVersion], connection, tx)) await step.ExecuteNonQueryAsync();
            SchemaVersion++;
        }
        if (SchemaVersion != from)
        {
            await using var note = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version VALUES (@v)", connection, tx);
            note.Parameters.AddWithValue("v", SchemaVersion);
            await note.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    /// <summary>The top rows and the player count, kept until this server's next change or the next second.</summary>
    private async Task<BoardCache.Page> PageOfAsync(string boardId)
    {
        if (board.PageOf(boardId) is { } kept) return kept;
        long seen = board.Version;
        await using var connection = await source.OpenConnectionAsync();
        // one snapshot for the rows and the count
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        var rows = await ReadTopAsync(connection, tx, boardId, BoardCache.PageRows);
        int? players = ranks is null ? null : await ranks.CountAsync(boardId);
        if (players is null)
        {
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM scores WHERE board_id = @board", connection, tx);
            count.Parameters.AddWithValue("board", boardId);
            players = (int)(long)(await count.ExecuteScalarAsync())!;
        }
        await tx.CommitAsync();
        var page = new BoardCache.Page(seen, [.. rows], players.Value);
        board.Keep(boardId, page);
        return page;
    }

    private static async Task<List<LeaderboardRow>> ReadTopAsync(NpgsqlConnection connection, NpgsqlTransaction? tx, string boardId, int count)
    {
        await using var cmd = new NpgsqlCommand("""
            SELECT s.player_id, p.display_name, s.best,
                   (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = s.player_id)
            FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = @board ORDER BY s.best DESC, s.best_seq LIMIT @count
            """, connection, tx);
        cmd.Parameters.AddWithValue("board", boardId);
        cmd.Parameters.AddWithValue("count", count);
        var rows = new List<LeaderboardRow>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            long score = reader.GetInt64(2);
            // ordered by best, so a tie takes the rank of the first row with that best
            int rank = rows.Count > 0 && rows[^1].Score == score ? rows[^1].Rank : rows.Count + 1;
            rows.Add(new LeaderboardRow(rank, reader.GetGuid(0), reader.GetString(1), score, (int)reader.GetInt64(3)));
        }
        return rows;
    }

    private static async Task<int> RankOfAsync(NpgsqlConnection connection, NpgsqlTransaction? tx, string boardId, long best)
    {
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM scores WHERE board_id = @board AND best > @best", connection, tx);
        cmd.Parameters.AddWithValue("board", boardId);
        cmd.Parameters.AddWithValue("best", best);
        return 1 + (int)(long)(await cmd.ExecuteScalarAsync())!;
    }

    private void Remember(PlayerRecord player)
    {
        if (signedIn.Count >= MaxRememberedPlayers) signedIn.Clear();
        signedIn[player.CredentialHash] = player;
    }
}
