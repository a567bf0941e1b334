using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>PostgreSQL's store with several servers writing to one database, as a cluster's nodes do.</summary>
public sealed class PostgresStoreTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    private static readonly ScoreRules Rules = new(100, 2_000);

    private static async Task<Guid> PlayerAsync(PostgresServiceStore store, string name)
    {
        var player = new PlayerRecord(Guid.NewGuid(), name, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await store.AddPlayerAsync(player, DateTimeOffset.UnixEpoch);
        return player.PlayerId;
    }

    [Theory]
    [InlineData("postgres://ann@db.example:6000/games", "Host=db.example;Port=6000;Database=games;Username=ann")]
    [InlineData("postgresql://ann:s%3Acret%40x@10.0.0.5/games", "Host=10.0.0.5;Port=5432;Database=games;Username=ann;Password=s:cret@x")]
    [InlineData("postgres://ann@[::1]:5433/games?sslmode=require", "Host=::1;Port=5433;Database=games;Username=ann;SSL Mode=Require")]
    public void A_postgres_uri_becomes_a_connection_string(string uri, string expected)
    {
        var got = new Npgsql.NpgsqlConnectionStringBuilder(PostgresUri.ToConnectionString(uri));
        var want = new Npgsql.NpgsqlConnectionStringBuilder(expected);
        Assert.True(want.EquivalentTo(got), $"{got.ConnectionString} is not {want.ConnectionString}");
    }

    [Theory]
    [InlineData("postgres://db.example/games")]          // no user
    [InlineData("postgres://ann@db.example")]            // no database
    [InlineData("postgres://ann@db.example/a/b")]
    [InlineData("postgres://ann@db.example/games?nosuchoption=1")]
    [InlineData("postgres://ann@/games")]
    public void A_malformed_postgres_uri_is_refused_with_what_is_wrong(string uri)
    {
        var refusal = Assert.Throws<FormatException>(() => PostgresUri.ToConnectionString(uri));
        Assert.Contains("database URI", refusal.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_server_that_cannot_be_reached_is_a_clear_refusal_at_start()
    {
        _ = servers.Postgres;
        int nobody = LocalProcess.FreePort();
        var refusal = await Assert.ThrowsAsync<BackendUnavailableException>(
            () => ServiceBackends.OpenAsync($"postgres://postgres@127.0.0.1:{nobody}/games", TimeProvider.System));
        Assert.Contains($"127.0.0.1:{nobody}/games", refusal.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Servers_starting_together_migrate_the_database_once()
    {
        string database = servers.Postgres.NewDatabase();
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => PostgresServiceStore.OpenAsync(database, TimeProvider.System))));
        try
        {
            Assert.All(stores, s => Assert.Equal(PostgresServiceStore.LatestSchema, s.SchemaVersion));
            // and the tables work for all of them
            await PlayerAsync(stores[3], "Ann");
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [SkippableFact]
    public async Task Ties_reached_on_different_servers_are_listed_in_the_order_they_were_reached()
    {
        string database = servers.Postgres.NewDatabase();
        using var a = await PostgresServiceStore.OpenAsync(database, TimeProvider.System);
        using var b = await PostgresServiceStore.OpenAsync(database, TimeProvider.System);
        string[] names = ["Ann", "Bob", "Cid", "Dee", "Eve", "Fay"];
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            var store = i % 2 == 0 ? a : b;
            var (_, rank, _) = await store.PostScoreAsync(ServicesApi.BoardId, await PlayerAsync(store, name), 500, DateTimeOffset.UnixEpoch, Rules);
            Assert.Equal(1, rank);
        }

        var (top, players) = await b.TopAsync(ServicesApi.BoardId, 10);
        Assert.Equal(names, top.Select(r => r.DisplayName));
        Assert.Equal(6, players);
    }

    [SkippableFact]
    public async Task Posts_of_one_player_through_two_servers_at_once_never_lower_the_best()
    {
        string database = servers.Postgres.NewDatabase();
        using var a = await PostgresServiceStore.OpenAsync(database, TimeProvider.System);
        using var b = await PostgresServiceStore.OpenAsync(database, TimeProvider.System);
        var ann = await PlayerAsync(a, "Ann");
        await a.PostScoreAsync(ServicesApi.BoardId, ann, 0, DateTimeOffset.UnixEpoch, Rules);

        // each post reads the standing and writes it back: without the row lock a post that read an
        // older best could write it over a higher one
        var answers = await Task.WhenAll(Enumerable.Range(1, 60).Select(i => Task.Run(() =>
            (i % 2 == 0 ? a : b).PostScoreAsync(ServicesApi.BoardId, ann, 30 * i, DateTimeOffset.UnixEpoch, Rules))));

        Assert.Equal(1_800, answers.Max(x => x.Best));
        Assert.Equal(1_800, (await b.StandingAsync(ServicesApi.BoardId, ann))!.Score);
        // the allowance was spent once: it is gone, so a higher post is held at the best
        var after = await a.PostScoreAsync(ServicesApi.BoardId, ann, 5_000, DateTimeOffset.UnixEpoch, Rules);
        Assert.Equal((2_000L, true), (after.Best, after.Limited));
    }

    [SkippableFact]
    public async Task Another_servers_post_shows_in_this_servers_board_within_a_second()
    {
        string database = servers.Postgres.NewDatabase();
        var clock = new ManualClock();
        using var a = await PostgresServiceStore.OpenAsync(database, clock);
        using var b = await PostgresServiceStore.OpenAsync(database, clock);
        var ann = await PlayerAsync(a, "Ann");
        await a.PostScoreAsync(ServicesApi.BoardId, ann, 100, clock.GetUtcNow(), Rules);
        Assert.Equal(1, (await b.TopAsync(ServicesApi.BoardId, 10)).Players);
        long seen = b.BoardVersion;

        var bob = await PlayerAsync(a, "Bob");
        await a.PostScoreAsync(ServicesApi.BoardId, bob, 200, clock.GetUtcNow(), Rules);
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.NotEqual(seen, b.BoardVersion);
        var (top, players) = await b.TopAsync(ServicesApi.BoardId, 10);
        Assert.Equal(["Bob", "Ann"], top.Select(r => r.DisplayName));
        Assert.Equal(2, players);
        Assert.Equal(2, (await b.StandingAsync(ServicesApi.BoardId, ann))!.Rank);
    }
}
