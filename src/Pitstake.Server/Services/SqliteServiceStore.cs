/*
 * Keeps players, their best scores and the race history, and answers who holds a credential, how a
 * player ranks and what the top of a board looks like. Each write takes writeLock, runs one
 * transaction on the writer connection and commits; only after that does it touch what is held in
 * memory. Reads look in memory first and on a miss query a pooled connection, then keep the result
 * for the next caller. Races and scores meet in the win count: it is counted from the races table
 * whenever a score is judged or a board row is read. The constructor must finish its lock,
 * permission, open and migrate steps in that order before other calls make sense.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pitstake.Server.Services;

/// <summary>
/// The store in one SQLite file in WAL mode. Writes go one at a time through one connection (SQLite
/// has one writer anyway); reads take pooled connections of their own and run beside the writes.
/// A lock file held for the store's life keeps a second server off the same file, which is also what
/// lets board reads and signed-in players be kept in memory between writes. SQLite's calls finish on
/// the calling thread, so the asynchronous calls complete before they return.
/// </summary>
public sealed class SqliteServiceStore : IServiceStore
{
    /// <summary>
    /// The position in the array is the schema version a step starts from: Migrations[1] takes a
    /// file from version 1 to 2. Files record only that number, so a step that has run is not run
    /// again; a schema change belongs in a new entry at the end, and editing or reordering earlier
    /// ones would leave existing files different from new ones. In the second step a best of 500
    /// with 3 recorded wins gives offline_granted 200, and a best of 100 with 3 wins gives 0
    /// through MAX.
    /// </summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            display_name TEXT NOT NULL,
            credential_hash BLOB NOT NULL UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE TABLE scores (
            board_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(player_id),
            best INTEGER NOT NULL,
            best_seq INTEGER NOT NULL,
            last_accepted_at INTEGER NOT NULL,
            PRIMARY KEY (board_id, player_id));
        CREATE INDEX scores_order ON scores (board_id, best DESC, best_seq);
        CREATE TABLE races (
            race_id INTEGER PRIMARY KEY AUTOINCREMENT,
            room_id TEXT NOT NULL,
            first_player_id TEXT, first_name TEXT NOT NULL,
            second_player_id TEXT, second_name TEXT NOT NULL,
            track TEXT, stake TEXT,
            started_at INTEGER NOT NULL,
            winner_player_id TEXT, winner_name TEXT, won_at INTEGER);
        CREATE INDEX races_winner ON races (winner_player_id);
        """,
        // what a best may still rise by without online wins; a kept best counts as granted
        """
        ALTER TABLE scores ADD COLUMN offline_granted INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE scores ADD COLUMN allowance INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE scores ADD COLUMN allowance_at INTEGER NOT NULL DEFAULT 0;
        UPDATE scores SET offline_granted = MAX(0, best - 100 * (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = scores.player_id));
        """,
    ];

    private const int MaxRememberedPlayers = 100_000;

    private readonly string connectionString;
    private readonly FileStream lockFile;
    private readonly SqliteConnection writer;
    /// <summary>
    /// Guards the writer connection and seq, and keeps each commit and its board.Changed call
    /// together, so changes are announced in the order they were committed.
    /// </summary>
    private readonly Lock writeLock = new();
    private readonly BoardCache board = new();
    // players never change once made; bounded so a flood of sign-ups cannot grow it without end
    private readonly ConcurrentDictionary<byte[], PlayerRecord> signedIn = new(CredentialHashComparer.Instance);
    /// <summary>
    /// The last best_seq handed out, advanced only under writeLock. It orders equal bests by who
    /// got there first, so only its order matters; a transaction that fails after taking a number
    /// leaves a harmless gap.
    /// </summary>
    private long seq;

    public SqliteServiceStore(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            // Opened with FileShare.None and held until Dispose. It comes before anything touches
            // the database, so a second server fails here and cannot migrate or write a file in
            // use.
            lockFile = new FileStream(full + ".lock", OwnerOnlyOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite));
        }
        catch (IOException)
        {
            throw new StoreInUseException(full);
        }
        KeepToOwner(full);
        // DefaultTimeout is in seconds and goes with every connection made from this string, so
        // pooled readers also wait up to 30 seconds on a busy database.
        connectionString = new SqliteConnectionStringBuilder { DataSource = full, Pooling = true, DefaultTimeout = 30 }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        // WAL mode is stored in the file and so holds for the read connections too; the other
        // settings belong to this connection alone. FULL syncs the log at each commit, so a
        // committed write outlasts a power cut, and foreign_keys makes a score for an unknown
        // player fail.
        Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;");
        Migrate();
        using var max = writer.CreateCommand();
        max.CommandText = "SELECT COALESCE(MAX(best_seq), 0) FROM scores";
        // Carries on from the highest number in the file, so ties reached after a restart still
        // sort behind earlier ones. An empty table gives 0 and the first raise gets 1.
        seq = (long)max.ExecuteScalar()!;
    }

    /// <summary>Read and write for the server's user alone: the file holds names, credential hashes and race history.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The schema version this server migrates a file to.</summary>
    public static int LatestSchema => Migrations.Length;

    /// <summary>Schema version the file is at after opening.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// The work runs before the task exists, so a database error is thrown from the call itself and
    /// not through the returned task. The other asynchronous members behave the same way.
    /// </summary>
    public Task AddPlayerAsync(PlayerRecord player, DateTimeOffset at)
    {
        AddPlayer(player, at);
        return Task.CompletedTask;
    }

    private void AddPlayer(PlayerRecord player, DateTimeOffset at)
    {
        lock (writeLock)
        {
            using var tx = writer.BeginTransaction();
            // The values follow the table's column order with no column list, so a migration that
            // adds a column to players must change this statement as well.
            using var cmd = Command(writer, tx, "INSERT INTO players VALUES ($id, $name, $hash, $at)");
            cmd.Parameters.AddWithValue("$id", player.PlayerId.ToString());
            cmd.Parameters.AddWithValue("$name", player.DisplayName);
            cmd.Parameters.AddWithValue("$hash", player.CredentialHash);
            cmd.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
            // A credential hash or player id already present breaks a constraint and throws;
            // disposing the uncommitted transaction rolls it back, and Remember below is not
            // reached, so memory holds no player the file lacks.
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        Remember(player);
    }

    public ValueTask<PlayerRecord?> FindPlayerByCredentialAsync(byte[] credentialHash) => new(FindPlayerByCredential(credentialHash));

    /// <summary>
    /// Only hits are remembered. An unknown credential is looked up in the file each time, so no
    /// stored miss can hide a player added later.
    /// </summary>
    private PlayerRecord? FindPlayerByCredential(byte[] credentialHash)
    {
        if (signedIn.TryGetValue(credentialHash, out var known)) return known;
        var player = ReadPlayer(credentialHash);
        if (player is not null) Remember(player);
        return player;
    }

    private PlayerRecord? ReadPlayer(byte[] credentialHash)
    {
        using var connection = Read();
        using var cmd = Command(connection, null, "SELECT player_id, display_name, credential_hash FROM players WHERE credential_hash = $hash");
        cmd.Parameters.AddWithValue("$hash", credentialHash);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        return new PlayerRecord(Guid.Parse(reader.GetString(0)), reader.GetString(1), (byte[])reader.GetValue(2));
    }

    public Task<(long Best, int Rank, bool Limited)> PostScoreAsync(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules) =>
        Task.FromResult(PostScore(boardId, playerId, score, at, rules));

    /// <summary>
    /// Reads the player's wins and previous state, lets the rules decide the new state, writes it
    /// and ranks it, all in one transaction under writeLock. Two posts by the same player therefore
    /// cannot both start from the same previous state and spend one allowance twice.
    /// </summary>
    private (long Best, int Rank, bool Limited) PostScore(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules)
    {
        lock (writeLock)
        {
            using var tx = writer.BeginTransaction();
            ScoreState? before = null;
            int wins;
            // Joining from a one-row SELECT yields exactly one row even for a player with no score
            // yet, which is why the result of Read is not checked. The score columns are then null
            // and before stays null, while the win count is still there.
            using (var read = Command(writer, tx, """
                SELECT (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = $player),
                       s.best, s.last_accepted_at, s.offline_granted, s.allowance, s.allowance_at
                FROM (SELECT 1) LEFT JOIN scores s ON s.board_id = $board AND s.player_id = $player
                """))
            {
                read.Parameters.AddWithValue("$board", boardId);
                read.Parameters.AddWithValue("$player", playerId.ToString());
                using var reader = read.ExecuteReader();
                reader.Read();
                wins = reader.GetInt32(0);
                if (!reader.IsDBNull(1))
                {
                    before = new ScoreState(reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                        reader.GetInt64(3), reader.GetInt64(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));
                }
            }
            var after = rules.Apply(before, wins, score, at);
            // A first post counts as a raise even at 0, because its row has to be inserted.
            // Matching the old best does not: a player who reached 500 at sequence 7 and posts 500
            // again keeps 7, and stays ahead of one who reached 500 at sequence 9.
            bool raised = before is null || after.Best > before.Best;
            // The insert lists no columns, so its eight values must match the table's order,
            // including the three columns the second migration appended. $at fills both
            // last_accepted_at and allowance_at. The plain update leaves best and best_seq alone
            // but still saves what the post did to the allowance.
            using (var write = Command(writer, tx, raised
                ? """
                  INSERT INTO scores VALUES ($board, $player, $best, $seq, $at, $granted, $allowance, $at)
                  ON CONFLICT DO UPDATE SET best = $best, best_seq = $seq, last_accepted_at = $at,
                      offline_granted = $granted, allowance = $allowance, allowance_at = $at
                  """
                : """
                  UPDATE scores SET last_accepted_at = $at, offline_granted = $granted, allowance = $allowance, allowance_at = $at
                  WHERE board_id = $board AND player_id = $player
                  """))
            {
                write.Parameters.AddWithValue("$board", boardId);
                write.Parameters.AddWithValue("$player", playerId.ToString());
                write.Parameters.AddWithValue("$best", after.Best);
                // The update statement names no $seq, so the 0 goes unused and the counter moves
                // only for raises.
                write.Parameters.AddWithValue("$seq", raised ? ++seq : 0);
                write.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
                write.Parameters.AddWithValue("$granted", after.OfflineGranted);
                write.Parameters.AddWithValue("$allowance", after.Allowance);
                write.ExecuteNonQuery();
            }
            // Runs inside the transaction after the write, so the rank already reflects this post.
            int rank = RankOf(writer, tx, boardId, after.Best);
            tx.Commit();
            // Must follow the commit: announced earlier, a reader could load the old rows and keep
            // them under the new version. A post that raises nothing changes no best, name or win
            // count, so kept rows stay right.
            if (raised) board.Changed();
            return (after.Best, rank, after.Limited);
        }
    }

    public Task<(IReadOnlyList<LeaderboardRow> Top, int Players)> TopAsync(string boardId, int count)
    {
        var page = PageOf(boardId);
        // Requests up to PageRows get a slice of the kept array without a copy, cut to the rows
        // there are: asking for 50 on a board of 3 gives 3. The slice is shared between callers,
        // so its elements must not be changed. Longer lists are read from the file each time and
        // not kept.
        if (count > BoardCache.PageRows)
        {
            using var connection = Read();
            return Task.FromResult<(IReadOnlyList<LeaderboardRow>, int)>((ReadTop(connection, null, boardId, count), page.Players));
        }
        return Task.FromResult<(IReadOnlyList<LeaderboardRow>, int)>((new ArraySegment<LeaderboardRow>(page.Rows, 0, Math.Min(count, page.Rows.Length)), page.Players));
    }

    public ValueTask<LeaderboardRow?> StandingAsync(string boardId, Guid playerId) => new(Standing(boardId, playerId));

    private LeaderboardRow? Standing(string boardId, Guid playerId)
    {
        if (board.TryStanding(boardId, playerId, out var kept)) return kept;
        // Taken before the query on purpose. If a write commits while the query runs, the row
        // carries the older version; read afterwards, the version could pass old data off as
        // current.
        long seen = board.Version;
        using var connection = Read();
        using var cmd = Command(connection, null, """
            SELECT p.display_name, s.best,
                   (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = s.player_id),
                   (SELECT COUNT(*) FROM scores h WHERE h.board_id = s.board_id AND h.best > s.best)
            FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = $board AND s.player_id = $player
            """);
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$player", playerId.ToString());
        using var reader = cmd.ExecuteReader();
        // The rank is one more than the number of strictly higher bests, so bests of 700, 700 and
        // 500 rank 1, 1 and 3. A player with no score gives null, and that answer is handed to the
        // cache too.
        var row = reader.Read()
            ? new LeaderboardRow(1 + reader.GetInt32(3), playerId, reader.GetString(0), reader.GetInt64(1), reader.GetInt32(2))
            : null;
        board.Keep(boardId, playerId, seen, row);
        return row;
    }

    /// <summary>
    /// A caller that keeps answers should read this before asking for the rows, as the leaderboard
    /// endpoint does, so that its copy is not labelled newer than its data.
    /// </summary>
    public long BoardVersion => board.Version;

    public Task<long> AddRaceAsync(RaceRecord race) => Task.FromResult(AddRace(race));

    /// <summary>
    /// Stores the race without a winner and returns the id that SetRaceWinner needs later. Missing
    /// player ids, track and stake become NULL. The board is not marked changed, because its rows
    /// count only races with a recorded winner.
    /// </summary>
    private long AddRace(RaceRecord race)
    {
        lock (writeLock)
        {
            using var tx = writer.BeginTransaction();
            using var cmd = Command(writer, tx, """
                INSERT INTO races (room_id, first_player_id, first_name, second_player_id, second_name, track, stake, started_at)
                VALUES ($room, $p1, $n1, $p2, $n2, $track, $stake, $at) RETURNING race_id
                """);
            cmd.Parameters.AddWithValue("$room", race.RoomId);
            cmd.Parameters.AddWithValue("$p1", (object?)race.FirstPlayerId?.ToString() ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$n1", race.FirstName);
            cmd.Parameters.AddWithValue("$p2", (object?)race.SecondPlayerId?.ToString() ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$n2", race.SecondName);
            cmd.Parameters.AddWithValue("$track", (object?)race.Track ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$stake", (object?)race.Stake ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$at", race.StartedAt.ToUnixTimeMilliseconds());
            long id = (long)cmd.ExecuteScalar()!;
            tx.Commit();
            return id;
        }
    }

    public Task SetRaceWinnerAsync(long raceId, Guid? playerId, string name, DateTimeOffset at)
    {
        SetRaceWinner(raceId, playerId, name, at);
        return Task.CompletedTask;
    }

    private void SetRaceWinner(long raceId, Guid? playerId, string name, DateTimeOffset at)
    {
        lock (writeLock)
        {
            using var tx = writer.BeginTransaction();
            // The won_at IS NULL condition lets only the first result stand: a repeat, or an
            // unknown race id, changes no rows and passes quietly. A null player id records the
            // winner's name but adds to nobody's win count.
            using var cmd = Command(writer, tx,
                "UPDATE races SET winner_player_id = $player, winner_name = $name, won_at = $at WHERE race_id = $race AND won_at IS NULL");
            cmd.Parameters.AddWithValue("$race", raceId);
            cmd.Parameters.AddWithValue("$player", (object?)playerId?.ToString() ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
            int changed = cmd.ExecuteNonQuery();
            tx.Commit();
            // Board rows show win counts, so a recorded win makes the kept rows out of date
            // although no score moved.
            if (changed > 0) board.Changed();
        }
    }

    public void Dispose()
    {
        // Waiting for the lock lets a write in progress finish. The lock file is released last,
        // after the writer and the idle pooled connections are closed, so another server cannot
        // get in earlier. ClearAllPools acts on every SQLite pool in the process, not just this
        // store's.
        lock (writeLock)
        {
            writer.Dispose();
            SqliteConnection.ClearAllPools();
            lockFile.Dispose();
        }
    }

    private static FileStreamOptions OwnerOnlyOptions(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows, hence the check. The mode applies only when
        // the file is created; KeepToOwner deals with files that already exist.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return options;
    }

    /// <summary>
    /// Makes the database owner-only before SQLite opens it. SQLite gives the -wal and -shm files it
    /// makes the database's own mode, so creating the database 0600 covers them; files an older
    /// server left readable to others are narrowed.
    /// </summary>
    private static void KeepToOwner(string database)
    {
        if (OperatingSystem.IsWindows()) return;
        // SQLite accepts an empty file as a new database, so creating it here settles its mode
        // before any content is written.
        if (!File.Exists(database)) new FileStream(database, OwnerOnlyOptions(FileMode.CreateNew, FileAccess.Write)).Dispose();
        foreach (string file in new[] { database, database + "-wal", database + "-shm", database + ".lock" })
        {
            // Acts only on permission bits beyond owner read and write: 0644 leaves 0044 and is
            // set to 0600, while 0400 leaves nothing and stays as it is.
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
        }
    }

    /// <summary>
    /// Brings the file up one version at a time. A new file reads as version 0, runs step 0 and is
    /// noted as 1, then runs step 1 and is noted as 2. A file from a newer server is refused before
    /// any step runs.
    /// </summary>
    private void Migrate()
    {
        Execute(writer, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using (var read = writer.CreateCommand())
        {
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            SchemaVersion = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (SchemaVersion > Migrations.Length)
            throw new InvalidOperationException($"database schema version {SchemaVersion} is newer than this server knows ({Migrations.Length})");
        while (SchemaVersion < Migrations.Length)
        {
            // The step and its version note commit together, so a crash leaves the file at a whole
            // version and the next start resumes from there. SchemaVersion moves only after the
            // commit.
            using var tx = writer.BeginTransaction();
            using (var step = Command(writer, tx, Migrations[SchemaVersion])) step.ExecuteNonQuery();
            using (var note = Command(writer, tx, "DELETE FROM schema_version; INSERT INTO schema_version VALUES ($v)"))
            {
                note.Parameters.AddWithValue("$v", SchemaVersion + 1);
                note.ExecuteNonQuery();
            }
            tx.Commit();
            SchemaVersion++;
        }
    }

    /// <summary>The top rows and the player count from one snapshot, kept until the next change.</summary>
    private BoardCache.Page PageOf(string boardId)
    {
        if (board.PageOf(boardId) is { } kept) return kept;
        // Read before the snapshot opens, so the page is never stamped with a version newer than
        // its rows.
        long seen = board.Version;
        using var connection = Read();
        // Deferred, because the library's default transaction takes SQLite's write lock at once
        // and would make this read queue with the writer. The first SELECT fixes the snapshot and
        // the count below sees the same one.
        using var tx = connection.BeginTransaction(deferred: true);
        var rows = ReadTop(connection, tx, boardId, BoardCache.PageRows);
        using var count = Command(connection, tx, "SELECT COUNT(*) FROM scores WHERE board_id = $board");
        count.Parameters.AddWithValue("$board", boardId);
        var page = new BoardCache.Page(seen, [.. rows], Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        tx.Commit();
        board.Keep(boardId, page);
        return page;
    }

    /// <summary>
    /// Ranks come from position in the list, so the query must start at the top of the board. Bests
    /// of 900, 700, 700 and 500 get ranks 1, 2, 2 and 4, the same as RankOf and Standing give by
    /// counting higher bests.
    /// </summary>
    private static List<LeaderboardRow> ReadTop(SqliteConnection connection, SqliteTransaction? tx, string boardId, int count)
    {
        using var cmd = Command(connection, tx, """
            SELECT s.player_id, p.display_name, s.best,
                   (SELECT COUNT(*) FROM races r WHERE r.winner_player_id = s.player_id)
            FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = $board ORDER BY s.best DESC, s.best_seq LIMIT $count
            """);
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$count", count);
        var rows = new List<LeaderboardRow>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            long score = reader.GetInt64(2);
            // ordered by best, so a tie takes the rank of the first row with that best
            int rank = rows.Count > 0 && rows[^1].Score == score ? rows[^1].Rank : rows.Count + 1;
            rows.Add(new LeaderboardRow(rank, Guid.Parse(reader.GetString(0)), reader.GetString(1), score, reader.GetInt32(3)));
        }
        return rows;
    }

    private void Remember(PlayerRecord player)
    {
        // At the bound everything is forgotten at once; players still active are read from the
        // file again on their next request.
        if (signedIn.Count >= MaxRememberedPlayers) signedIn.Clear();
        // The record's own hash array is the key, so its bytes must not change while it is kept
        // here.
        signedIn[player.CredentialHash] = player;
    }

    private static int RankOf(SqliteConnection connection, SqliteTransaction? tx, string boardId, long best)
    {
        using var cmd = Command(connection, tx, "SELECT COUNT(*) FROM scores WHERE board_id = $board AND best > $best");
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$best", best);
        return 1 + Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool for the next read.
    /// </summary>
    private SqliteConnection Read()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var cmd = connection.CreateCommand();
        // The library refuses a command that lacks the transaction while one is open on its
        // connection, so work inside a transaction must pass it; null is for reads outside one.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>
    /// Runs outside any transaction, which the constructor's settings need: SQLite does not switch
    /// to WAL inside one.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
