using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Pitstake.Server.Services;

/// <summary>
/// Ranks and player counts in one Redis sorted set per board, member the player, score the best.
/// A best goes in with ZADD GT after its commit, so updates from any server in any order leave the
/// highest; a rank is 1 + the members strictly above, which gives tied players one rank as the
/// database does. The set is trusted only while its "ready" key stands: a set that is missing (a
/// Redis that restarted empty) or that missed an update of this server (Redis lost mid-run) is
/// rebuilt from the database, and until then the database counts. Bests beyond 2^53 do not keep
/// their order in a double; nothing in play comes near.
/// </summary>
public sealed class RedisBoardRanks : IBoardRanks
{
    private const int Batch = 1_000;
    private static readonly TimeSpan BuildLease = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(500);

    private readonly RedisLink link;
    private readonly Func<string, IAsyncEnumerable<(Guid PlayerId, long Best)>> bests;
    private readonly Action<string> log;
    private readonly string node = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, BoardState> boards = new();

    /// <param name="bests">Every player's best on a board, from the database.</param>
    public RedisBoardRanks(RedisLink link, Func<string, IAsyncEnumerable<(Guid PlayerId, long Best)>> bests, Action<string>? log = null)
    {
        this.link = link;
        this.bests = bests;
        this.log = log ?? (_ => { });
    }

    /// <summary>Whether this server trusts the board's set just now (for tests and the start line).</summary>
    public bool Answers(string boardId) => !State(boardId).Missed;

    public async Task RaisedAsync(string boardId, Guid playerId, long best)
    {
        try
        {
            await link.Db.SortedSetAddAsync(SetKey(boardId), playerId.ToString("N"), best, SortedSetWhen.GreaterThan);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // the set lacks this best now: this server stops trusting it until it has rebuilt it
            var state = State(boardId);
            Interlocked.Increment(ref state.Failures);
            if (!state.Missed) log($"redis: a best was not ranked ({e.Message}); ranks come from the database until the set is rebuilt");
            state.Missed = true;
        }
    }

    public async Task<int?> RankAsync(string boardId, long best)
    {
        var answer = await AskAsync(boardId, db => db.SortedSetLengthAsync(SetKey(boardId), best, double.PositiveInfinity, Exclude.Start));
        return answer is null ? null : 1 + (int)answer.Value;
    }

    public async Task<int?> CountAsync(string boardId)
    {
        var answer = await AskAsync(boardId, db => db.SortedSetLengthAsync(SetKey(boardId)));
        return answer is null ? null : (int)answer.Value;
    }

    /// <summary>Rebuilds the board's set now, for tests and tools; false when Redis is not there.</summary>
    public Task<bool> RebuildAsync(string boardId) => BuildAsync(boardId, State(boardId), forced: true);

    private async Task<long?> AskAsync(string boardId, Func<IDatabaseAsync, Task<long>> ask)
    {
        var state = State(boardId);
        if (state.Missed)
        {
            StartBuild(boardId, state, forced: true);
            return null;
        }
        try
        {
            var batch = link.Db.CreateBatch();
            var ready = batch.KeyExistsAsync(ReadyKey(boardId));
            var answer = ask(batch);
            batch.Execute();
            if (await ready) return await answer;
            // empty or being built: whoever takes the lease builds it
            _ = answer.ContinueWith(t => t.Exception, TaskScheduler.Default);
            StartBuild(boardId, state, forced: false);
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    private void StartBuild(string boardId, BoardState state, bool forced)
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref state.LastAttempt);
        if (now - last < RetryAfter.TotalMilliseconds || Interlocked.CompareExchange(ref state.LastAttempt, now, last) != last) return;
        if (Interlocked.CompareExchange(ref state.Building, 1, 0) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await BuildAsync(boardId, state, forced);
            }
            finally
            {
                Volatile.Write(ref state.Building, 0);
            }
        });
    }

    /// <summary>
    /// Marks the set not ready, adds every best from the database with GT (posts that commit meanwhile
    /// add theirs too, and the higher wins either way), then marks it ready. Unforced, it first takes
    /// the lease so one server builds while the others count in the database.
    /// </summary>
    private async Task<bool> BuildAsync(string boardId, BoardState state, bool forced)
    {
        long failuresBefore = Interlocked.Read(ref state.Failures);
        var db = link.Db;
        try
        {
            if (!await db.StringSetAsync(LeaseKey(boardId), node, BuildLease, forced ? When.Always : When.NotExists)) return false;
            await db.KeyDeleteAsync(ReadyKey(boardId));
            var entries = new List<SortedSetEntry>(Batch);
            long total = 0;
            await foreach (var (player, best) in bests(boardId))
            {
                entries.Add(new SortedSetEntry(player.ToString("N"), best));
                if (entries.Count < Batch) continue;
                total += entries.Count;
                await db.SortedSetAddAsync(SetKey(boardId), [.. entries], SortedSetWhen.GreaterThan);
                entries.Clear();
            }
            if (entries.Count > 0) await db.SortedSetAddAsync(SetKey(boardId), [.. entries], SortedSetWhen.GreaterThan);
            total += entries.Count;
            await db.StringSetAsync(ReadyKey(boardId), node);
            await db.KeyDeleteAsync(LeaseKey(boardId));
            // a best that failed to go in while this ran may have been read before its commit
            if (Interlocked.Read(ref state.Failures) == failuresBefore)
            {
                if (state.Missed) log($"redis: ranks of '{boardId}' rebuilt from the database ({total} players)");
                state.Missed = false;
            }
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or Npgsql.NpgsqlException)
        {
            return false;
        }
    }

    private BoardState State(string boardId) => boards.GetOrAdd(boardId, _ => new BoardState());

    private RedisKey SetKey(string boardId) => link.Key($"board:{boardId}");

    private RedisKey ReadyKey(string boardId) => link.Key($"board:{boardId}:ready");

    private RedisKey LeaseKey(string boardId) => link.Key($"board:{boardId}:building");

    private sealed class BoardState
    {
        public long Failures;
        public long LastAttempt = long.MinValue / 2;
        public int Building;
        public volatile bool Missed;
    }
}
