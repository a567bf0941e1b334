using Pitstake.Server;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class RaceRecorderTests
{
    /// <summary>Keeps races in memory and fails the writes it is told to, the way a database could.</summary>
    private sealed class FailingStore(Func<int, Exception?> failure) : IServiceStore
    {
        private int writes;

        public List<(long Id, RaceRecord Race)> Races { get; } = [];

        public Dictionary<long, Guid?> Winners { get; } = [];

        public Task<long> AddRaceAsync(RaceRecord race)
        {
            if (failure(writes++) is { } e) return writes % 2 == 0 ? Task.FromException<long>(e) : throw e;
            Races.Add((Races.Count + 1, race));
            return Task.FromResult((long)Races.Count);
        }

        public Task SetRaceWinnerAsync(long raceId, Guid? playerId, string name, DateTimeOffset at)
        {
            if (failure(writes++) is { } e) return Task.FromException(e);
            Winners.TryAdd(raceId, playerId);
            return Task.CompletedTask;
        }

        public long BoardVersion => 0;

        public Task AddPlayerAsync(PlayerRecord player, DateTimeOffset at) => throw new NotSupportedException();

        public ValueTask<PlayerRecord?> FindPlayerByCredentialAsync(byte[] credentialHash) => throw new NotSupportedException();

        public Task<(long Best, int Rank, bool Limited)> PostScoreAsync(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules) =>
            throw new NotSupportedException();

        public Task<(IReadOnlyList<LeaderboardRow> Top, int Players)> TopAsync(string boardId, int count) => throw new NotSupportedException();

        public ValueTask<LeaderboardRow?> StandingAsync(string boardId, Guid playerId) => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    public static TheoryData<string> Faults() => ["npgsql", "redis", "timeout", "io"];

    private static Exception Fault(string kind) => kind switch
    {
        "npgsql" => new Npgsql.NpgsqlException("connection refused"),
        "redis" => new StackExchange.Redis.RedisConnectionException(StackExchange.Redis.ConnectionFailureType.SocketFailure, "no redis"),
        "timeout" => new TimeoutException("the database did not answer"),
        _ => new IOException("disk gone"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_write_of_any_database_costs_that_race_only(string kind)
    {
        // the first race's start and the second race's win call fail
        var store = new FailingStore(n => n is 0 or 2 ? Fault(kind) : null);
        var lines = new List<string>();
        using var recorder = new RaceRecorder(store, new RelayTickets(TimeProvider.System), TimeProvider.System, line => { lock (lines) lines.Add(line); });
        var ann = new RaceRacer(Guid.NewGuid(), "ann");
        var bob = new RaceRacer(Guid.NewGuid(), "bob");

        recorder.Started("one", ann, bob, "1", "10");
        recorder.Called("one", ann);
        recorder.Started("two", ann, bob, "2", "20");
        recorder.Called("two", bob);
        recorder.Started("three", bob, ann, "3", "30");
        recorder.Called("three", bob);
        recorder.Drain();

        Assert.Equal(["two", "three"], store.Races.Select(r => r.Race.RoomId));
        // room two's call failed, room three's was recorded against its own race
        Assert.Equal(new Dictionary<long, Guid?> { [2] = bob.PlayerId }, store.Winners);
        lock (lines) Assert.Equal(2, lines.Count(l => l.StartsWith("race not recorded", StringComparison.Ordinal)));
    }
}
