/*
 * Compares leaderboard stores by running the same two workloads on three setups for a list of
 * board sizes. Run starts the database servers once, then for each size and setup has
 * OpenFilledAsync create the tables and bulk-load the rows, rebuilds the ranks where the setup
 * keeps them apart, and passes the posts and then the reads to Measure. The ids array from the
 * fill ties the steps together, because workers pick from it the players they post for and read.
 * Measure repeats a step on several workers at once and prints throughput and latency.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;

namespace Pitstake.ServicesBench;

/// <summary>
/// The leaderboard's store at a given number of players, in this process: score posts (each with
/// the rank it answers) and board reads (the reader's own row and rank, and the top 50), on SQLite,
/// on PostgreSQL alone (ranks counted in SQL) and on PostgreSQL with ranks in Redis. The board is
/// filled in bulk first; PostgreSQL and Redis are started on this machine, on the cores this
/// process is pinned to, so every store has the same cores.
/// </summary>
internal static class StoreBench
{
    private const string Board = ServicesApi.BoardId;
    private const int BackgroundPosts = 200;

    /// <summary>
    /// Needs at least one player, since ids are picked by index and by remainder, and at least one
    /// round and worker, since Measure averages rounds and indexes into the latencies.
    /// </summary>
    public static async Task<int> Run(int[] populations, int workers, int rounds, double seconds)
    {
        // Counts the whole machine's cores, while Environment.ProcessorCount respects the pinning,
        // so the heading can show both. Reading /proc ties this to Linux.
        int machineCores = File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal));
        Console.WriteLine($"machine {machineCores} cores; this process, PostgreSQL and Redis on {Environment.ProcessorCount} of them; " +
            $"{workers} workers, {rounds} rounds of {seconds} s after a warm-up; shared machine, figures noisy");
        using var postgres = new PostgresServer();
        using var redis = new RedisServer();
        foreach (int players in populations)
        {
            foreach (string kind in new[] { "sqlite", "postgres", "postgres+redis" })
            {
                string folder = Directory.CreateTempSubdirectory("pitstake-store-bench-").FullName;
                try
                {
                    var load = Stopwatch.StartNew();
                    var (backends, ids) = await OpenFilledAsync(kind, players, folder, postgres, redis);
                    using var opened = backends;
                    string filled = $"filled in {load.Elapsed.TotalSeconds:0.0} s";
                    // The bulk load writes straight to PostgreSQL, so the separate ranks know
                    // nothing of those rows until they are rebuilt here. A failed rebuild ends the
                    // run, as measuring without ranks would mean nothing.
                    if (backends.Ranks is { } ranks)
                    {
                        var build = Stopwatch.StartNew();
                        if (!await ranks.RebuildAsync(Board)) throw new InvalidOperationException("the ranks could not be built");
                        filled += $", ranks built in Redis in {build.Elapsed.TotalSeconds:0.0} s";
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}, {players:N0} players ({filled}):"));
                    var rules = new ScoreRules(1_000_000, 1_000_000_000);
                    var at = DateTimeOffset.UnixEpoch;
                    // Loaded bests lie below 1,000,000 and posts are drawn below 2,000,000, so the
                    // mix has both rises and scores that beat nothing: against a best of 600,000,
                    // about 70% of draws are higher.
                    await Measure("  score posts", workers, rounds, seconds, async random =>
                    {
                        await backends.Store.PostScoreAsync(Board, ids[random.Next(ids.Length)], random.Next(2_000_000), at, rules);
                    });
                    // a live board: posts go on beside the reads, so what a store keeps between writes is let go as it would be
                    using var live = new CancellationTokenSource();
                    var poster = Task.Run(async () =>
                    {
                        var random = new Random(1);
                        var pace = Stopwatch.StartNew();
                        for (long n = 0; !live.IsCancellationRequested; n++)
                        {
                            // Due times count from the start, not from the previous post, so a
                            // slow post is caught up afterwards. Post 50 is due at 0.25 s.
                            var due = TimeSpan.FromSeconds(n / (double)BackgroundPosts);
                            if (due > pace.Elapsed) await Task.Delay(due - pace.Elapsed);
                            await backends.Store.PostScoreAsync(Board, ids[random.Next(ids.Length)], random.Next(2_000_000), at, rules);
                        }
                    });
                    // every read is another player's, in a shuffled order, as players come to the board one by one
                    var readers = ids.ToArray();
                    new Random(2).Shuffle(readers);
                    // Starts at -1 so the first increment gives index 0. Workers share it, and it
                    // runs on through the warm-up and all rounds; with 1,000 players the 1,001st
                    // read wraps to the first reader.
                    long turn = -1;
                    await Measure($"  board reads (own row + top 50, {BackgroundPosts} posts/s beside)", workers, rounds, seconds, async _ =>
                    {
                        // The two queries count as one read, so the printed latency covers both.
                        await backends.Store.StandingAsync(Board, readers[Interlocked.Increment(ref turn) % readers.Length]);
                        await backends.Store.TopAsync(Board, 50);
                    });
                    // The poster finishes the post in hand and is awaited before the store is
                    // disposed; awaiting also brings out any exception it met.
                    live.Cancel();
                    await poster;
                }
                finally
                {
                    // Pooled connections keep the database file open after they are disposed, so
                    // they are closed before the folder goes.
                    SqliteConnection.ClearAllPools();
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        return 0;
    }

    /// <summary>A store holding <paramref name="players"/> players with random bests, loaded in bulk rather than post by post.</summary>
    private static async Task<(ServiceBackends Backends, Guid[] Ids)> OpenFilledAsync(string kind, int players, string folder, PostgresServer postgres, RedisServer redis)
    {
        // Seeded by the size, and drawn once per player in both branches, so all three setups
        // start from the same bests.
        var random = new Random(players);
        var ids = Enumerable.Range(0, players).Select(_ => Guid.NewGuid()).ToArray();
        if (kind == "sqlite")
        {
            string path = Path.Combine(folder, "bench.db");
            // Opening and disposing the store once leaves its tables in the file for the raw
            // inserts below.
            new SqliteServiceStore(path).Dispose();
            using (var db = new SqliteConnection($"Data Source={path}"))
            {
                db.Open();
                // One transaction spares a commit per row. The commands are created after it
                // begins because CreateCommand hands them the connection's current transaction.
                using var tx = db.BeginTransaction();
                using var player = db.CreateCommand();
                // No columns are named, so the values must follow the table's column order; the
                // same holds for the scores.
                player.CommandText = "INSERT INTO players VALUES ($id, $name, $hash, 0)";
                var (pid, pname, phash) = (player.Parameters.Add("$id", SqliteType.Text), player.Parameters.Add("$name", SqliteType.Text), player.Parameters.Add("$hash", SqliteType.Blob));
                using var score = db.CreateCommand();
                score.CommandText = "INSERT INTO scores VALUES ($board, $id, $best, $seq, 0, 0, 0, 0)";
                score.Parameters.AddWithValue("$board", Board);
                var (sid, sbest, sseq) = (score.Parameters.Add("$id", SqliteType.Text), score.Parameters.Add("$best", SqliteType.Integer), score.Parameters.Add("$seq", SqliteType.Integer));
                for (int i = 0; i < players; i++)
                {
                    (pid.Value, pname.Value, phash.Value) = (ids[i].ToString(), $"p{i}", Guid.NewGuid().ToByteArray());
                    player.ExecuteNonQuery();
                    (sid.Value, sbest.Value, sseq.Value) = (ids[i].ToString(), (long)random.Next(1_000_000), (long)i + 1);
                    score.ExecuteNonQuery();
                }
                tx.Commit();
            }
            SqliteConnection.ClearAllPools();
            return (await ServiceBackends.OpenAsync(path, TimeProvider.System), ids);
        }
        string name = new NpgsqlConnectionStringBuilder(postgres.NewDatabase()).Database!;
        // The store takes this URI form, and opening it once on the new database creates the
        // tables that COPY fills.
        string uri = $"postgres://postgres@127.0.0.1:{postgres.Port}/{name}";
        (await ServiceBackends.OpenAsync(uri, TimeProvider.System)).Dispose();
        await using (var db = new NpgsqlConnection(postgres.ConnectionString(name)))
        {
            await db.OpenAsync();
            // Binary COPY converts nothing: the order and types written must match the columns
            // exactly.
            await using (var copy = await db.BeginBinaryImportAsync("COPY players FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = 0; i < players; i++)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(ids[i], NpgsqlTypes.NpgsqlDbType.Uuid);
                    await copy.WriteAsync($"p{i}", NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(Guid.NewGuid().ToByteArray(), NpgsqlTypes.NpgsqlDbType.Bytea);
                    await copy.WriteAsync(0L, NpgsqlTypes.NpgsqlDbType.Bigint);
                }
                // Without this call, disposing the importer cancels the import and the rows are
                // lost.
                await copy.CompleteAsync();
            }
            await using (var copy = await db.BeginBinaryImportAsync("COPY scores FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = 0; i < players; i++)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(Board, NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(ids[i], NpgsqlTypes.NpgsqlDbType.Uuid);
                    await copy.WriteAsync((long)random.Next(1_000_000), NpgsqlTypes.NpgsqlDbType.Bigint);
                    await copy.WriteAsync((long)i + 1, NpgsqlTypes.NpgsqlDbType.Bigint);
                    for (int z = 0; z < 4; z++) await copy.WriteAsync(0L, NpgsqlTypes.NpgsqlDbType.Bigint);
                }
                await copy.CompleteAsync();
            }
            // The load used 1 to players, so the sequence moves past them: after 1,000 players the
            // next value is 1,002. ANALYZE gives the planner statistics for the freshly filled
            // tables.
            await using var after = new NpgsqlCommand($"SELECT setval('best_seq', {players + 1}); ANALYZE", db);
            await after.ExecuteNonQueryAsync();
        }
        bool withRedis = kind == "postgres+redis";
        // Both PostgreSQL setups differ only in these arguments. A new prefix keeps one fill's
        // keys apart from another's on the shared Redis.
        var backends = await ServiceBackends.OpenAsync(uri, TimeProvider.System, withRedis ? redis.Endpoint : null,
            withRedis ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) : null, withRedis ? redis.NewPrefix() : "pitstake");
        return (backends, ids);
    }

    /// <summary>
    /// Workers start their next step as soon as the last one ends, so the rate is what the store
    /// sustains with that many callers.
    /// </summary>
    private static async Task Measure(string what, int workers, int rounds, double seconds, Func<Random, Task> step)
    {
        var perRound = new List<double>();
        var latencies = new List<double>();
        for (int round = -1; round < rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(round < 0 ? 1 : seconds);
            var lists = await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
            {
                // Fixed seeds repeat the same draws for each store, and differ between workers
                // within a round: worker 2 in round 1 gets 15,839.
                var random = new Random(w * 7919 + round);
                var mine = new List<double>();
                while (clock.Elapsed < until)
                {
                    long start = Stopwatch.GetTimestamp();
                    await step(random);
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                return mine;
            })));
            // the first round only warms up
            if (round < 0) continue;
            // Steps begun before the deadline may end after it, so the count is divided by the
            // time really taken: 5,000 steps in 2.05 s is 2,439 /s.
            perRound.Add(lists.Sum(l => l.Count) / clock.Elapsed.TotalSeconds);
            latencies.AddRange(lists.SelectMany(l => l));
        }
        latencies.Sort();
        double mean = perRound.Average();
        // Sample deviation over the rounds: rates of 90, 100 and 110 give 10. Max keeps a single
        // round from dividing by zero, giving 0.
        double sd = Math.Sqrt(perRound.Sum(r => (r - mean) * (r - mean)) / Math.Max(1, perRound.Count - 1));
        // Percentiles are read by position in the sorted list: of 1,000 latencies, p50 is index
        // 500 and p99 index 990.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {mean:0} /s ± {sd:0} (rounds {perRound.Min():0}-{perRound.Max():0}); p50 {latencies[latencies.Count / 2]:0.00} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:0.00} ms over {latencies.Count}"));
    }
}
