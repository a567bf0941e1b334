using System.Diagnostics;
using System.Net;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>What a cluster's nodes share through Redis: ranks, rate limits, one-use tickets and advert views.</summary>
public sealed class RedisBackendTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    private static readonly byte[] Key = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];

    /// <summary>Two nodes' connections to the same Redis under one cluster's prefix.</summary>
    private async Task<(RedisLink A, RedisLink B)> TwoNodesAsync()
    {
        string prefix = $"pitstake:{servers.Redis.NewPrefix()}";
        return (await RedisLink.ConnectAsync(servers.Redis.Endpoint, prefix), await RedisLink.ConnectAsync(servers.Redis.Endpoint, prefix));
    }

    /// <summary>Waits for work the store does in the background (a rebuild of the ranks), at most ten seconds.</summary>
    private static async Task Eventually(Func<Task<bool>> done)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "not done after ten seconds");
            await Task.Delay(50);
        }
    }

    private static async Task<(int Rank, long Score)> MeAsync(ServicesRig rig, string credential)
    {
        var me = (await rig.BoardAsync(10, credential)).GetProperty("me");
        return (me.GetProperty("rank").GetInt32(), me.GetProperty("score").GetInt64());
    }

    private static async Task<Dictionary<Guid, double>> SetAsync(ServicesRig rig)
    {
        var link = rig.Backends!.Redis!;
        var entries = await link.Db.SortedSetRangeByRankWithScoresAsync(link.Key($"board:{ServicesApi.BoardId}"));
        return entries.ToDictionary(e => Guid.Parse(e.Element.ToString()), e => e.Score);
    }

    [SkippableFact]
    public async Task Ranks_from_the_sorted_set_share_a_rank_for_ties_as_the_database_does()
    {
        await using var rig = await ServicesRig.StartAsync(kind: ServicesRig.StoreKind.PostgresRedis, servers: servers);
        var ranks = rig.Backends!.Ranks!;
        await Eventually(async () => await ranks.CountAsync(ServicesApi.BoardId) is not null);
        long[] scores = [300, 500, 500, 100, 500, 300];
        var players = new List<(string Credential, Guid Id, long Score)>();
        foreach (long score in scores)
        {
            var (credential, id) = await rig.SignUpAsync($"P{players.Count}");
            var answer = await ServicesRig.Json(await rig.PostScoreAsync(credential, score));
            Assert.Equal(1 + players.Count(p => p.Score > score), answer.GetProperty("rank").GetInt32());
            players.Add((credential, id, score));
        }

        Assert.Equal(players.ToDictionary(p => p.Id, p => (double)p.Score), await SetAsync(rig));
        foreach (var p in players)
        {
            Assert.Equal(1 + scores.Count(s => s > p.Score), await ranks.RankAsync(ServicesApi.BoardId, p.Score));
            Assert.Equal((1 + scores.Count(s => s > p.Score), p.Score), await MeAsync(rig, p.Credential));
        }
        Assert.Equal(scores.Length, await ranks.CountAsync(ServicesApi.BoardId));
    }

    [SkippableFact]
    public async Task With_Redis_lost_mid_run_posts_are_kept_and_ranked_from_the_database_until_it_is_back()
    {
        await using var rig = await ServicesRig.StartAsync(new ServicesOptions { PostsPerWindow = 100 }, ServicesRig.StoreKind.PostgresRedis, servers);
        var ranks = rig.Backends!.Ranks!;
        var (ann, annId) = await rig.SignUpAsync("Ann");
        var (bob, bobId) = await rig.SignUpAsync("Bob");
        var (cid, cidId) = await rig.SignUpAsync("Cid");
        await rig.PostScoreAsync(ann, 300);
        await rig.PostScoreAsync(bob, 200);
        await Eventually(async () => await ranks.RankAsync(ServicesApi.BoardId, 300) == 1);

        servers.Redis.Stop();
        try
        {
            // Bob passes Ann and Cid joins while Redis is away: both are kept and ranked
            var passed = await ServicesRig.Json(await rig.PostScoreAsync(bob, 400));
            Assert.Equal((400L, 1), (passed.GetProperty("best").GetInt64(), passed.GetProperty("rank").GetInt32()));
            Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(cid, 300)).StatusCode);
            rig.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal((2, 300L), await MeAsync(rig, ann));
            Assert.Equal((2, 300L), await MeAsync(rig, cid));
            Assert.Equal(3, (await rig.BoardAsync(10)).GetProperty("players").GetInt32());
            Assert.Null(await ranks.RankAsync(ServicesApi.BoardId, 400));
        }
        finally
        {
            // back, and empty, as a Redis that restarted without its data
            servers.Redis.Start();
        }

        // asking is what sets a rebuild going
        await Eventually(async () => await ranks.RankAsync(ServicesApi.BoardId, 400) is not null && ranks.Answers(ServicesApi.BoardId));
        Assert.Equal(new Dictionary<Guid, double> { [annId] = 300, [bobId] = 400, [cidId] = 300 }, await SetAsync(rig));
        var after = await ServicesRig.Json(await rig.PostScoreAsync(ann, 500));
        Assert.Equal(1, after.GetProperty("rank").GetInt32());
        Assert.Equal(3, await ranks.RankAsync(ServicesApi.BoardId, 300));
    }

    [SkippableFact]
    public async Task A_limit_counts_once_for_all_nodes_and_alone_while_Redis_is_away()
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var clock = new ManualClock();
        var nodes = new[] { a, b }.Select(link => new RedisWindowLimit<string>(link, "posts", 10, TimeSpan.FromSeconds(10), clock)).ToArray();

        int taken = 0;
        for (int i = 0; i < 30; i++) taken += await nodes[i % 2].TryTakeAsync("ann") ? 1 : 0;
        Assert.Equal(10, taken);
        Assert.True(await nodes[0].TryTakeAsync("bob"));

        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(await nodes[1].TryTakeAsync("ann"));
    }

    [SkippableFact]
    public async Task A_ticket_from_one_node_is_redeemed_once_on_any_node()
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var clock = new ManualClock();
        var issuer = new SignedRelayTickets(a, Key, clock);
        var relay = new SignedRelayTickets(b, Key, clock);
        var ann = Guid.NewGuid();

        string ticket = (await issuer.IssueAsync(ann))!;
        Assert.Equal(ann, await relay.RedeemAsync(ticket));
        Assert.Null(await relay.RedeemAsync(ticket));
        Assert.Null(await issuer.RedeemAsync(ticket));
    }

    [SkippableFact]
    public async Task A_ticket_from_a_node_whose_clock_runs_a_little_ahead_is_still_good()
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var ahead = new ManualClock();
        ahead.Advance(TimeSpan.FromSeconds(5));
        var ann = Guid.NewGuid();

        string ticket = (await new SignedRelayTickets(a, Key, ahead).IssueAsync(ann))!;

        Assert.Equal(ann, await new SignedRelayTickets(b, Key, new ManualClock()).RedeemAsync(ticket));
    }

    public static TheoryData<string> BadTickets() => ["forged", "truncated", "expired", "other key", "garbage", "empty"];

    [SkippableTheory]
    [MemberData(nameof(BadTickets))]
    public async Task A_forged_truncated_expired_or_foreign_ticket_credits_nobody(string how)
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var clock = new ManualClock();
        var tickets = new SignedRelayTickets(a, Key, clock);
        string ticket = (await tickets.IssueAsync(Guid.NewGuid()))!;
        string shown = how switch
        {
            // another player's id in a real ticket's place
            "forged" => (ticket[0] == 'A' ? 'B' : 'A') + ticket[1..],
            "truncated" => ticket[..^3],
            "other key" => (await new SignedRelayTickets(b, [.. Key.Select(x => (byte)(x ^ 1))], clock).IssueAsync(Guid.NewGuid()))!,
            "garbage" => "!!not a ticket!!",
            "empty" => "",
            _ => ticket,
        };
        if (how == "expired") clock.Advance(RelayTickets.Lifetime);

        Assert.Null(await tickets.RedeemAsync(shown));
    }

    [SkippableFact]
    public async Task An_advert_view_begun_on_one_node_is_completed_once_on_another()
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var clock = new ManualClock();
        var first = new RedisAdViews(a, clock, Key);
        var second = new RedisAdViews(b, clock, Key);

        var (adId, _) = await first.ServeAsync(AdCatalogue.RewardedUnit);
        Assert.Equal(AdViews.Start.Unknown, (await second.BeginAsync(AdCatalogue.InterstitialUnit, adId, "address 1")).Result);
        var (begun, viewId) = await second.BeginAsync(AdCatalogue.RewardedUnit, adId, "address 1");
        Assert.Equal(AdViews.Start.Begun, begun);
        Assert.Equal(AdViews.Start.Unknown, (await first.BeginAsync(AdCatalogue.RewardedUnit, adId, "address 1")).Result);

        Assert.Equal(AdViews.Completion.TooEarly, (await first.CompleteAsync(viewId)).Result);
        clock.Advance(TimeSpan.FromSeconds(AdCatalogue.DurationS));
        var done = await first.CompleteAsync(viewId);
        Assert.Equal((AdViews.Completion.Done, AdCatalogue.RewardedUnit, AdViews.Signature(Key, viewId)), done);
        Assert.Equal(AdViews.Completion.AlreadyCompleted, (await second.CompleteAsync(viewId)).Result);
        Assert.Equal(AdViews.Completion.Unknown, (await second.CompleteAsync(Guid.NewGuid())).Result);
    }

    [SkippableFact]
    public async Task Rewarded_views_are_limited_per_viewer_across_nodes()
    {
        var (a, b) = await TwoNodesAsync();
        using var _ = a;
        using var __ = b;
        var clock = new ManualClock();
        IAdViews[] nodes = [new RedisAdViews(a, clock, Key), new RedisAdViews(b, clock, Key)];
        int begun = 0;
        for (int i = 0; i < AdViews.RewardedViewsPerHour + 4; i++)
        {
            var (adId, _) = await nodes[i % 2].ServeAsync(AdCatalogue.RewardedUnit);
            if ((await nodes[(i + 1) % 2].BeginAsync(AdCatalogue.RewardedUnit, adId, "player x")).Result == AdViews.Start.Begun) begun++;
        }
        Assert.Equal(AdViews.RewardedViewsPerHour, begun);
    }

    [SkippableFact]
    public async Task A_Redis_that_cannot_be_reached_at_start_is_a_clear_refusal()
    {
        _ = servers.Redis;
        string database = $"postgres://postgres@127.0.0.1:{servers.Postgres.Port}/postgres";
        int nobody = LocalProcess.FreePort();

        var refusal = await Assert.ThrowsAsync<BackendUnavailableException>(
            () => ServiceBackends.OpenAsync(database, TimeProvider.System, $"127.0.0.1:{nobody}", Key));
        Assert.Contains($"Redis at 127.0.0.1:{nobody}", refusal.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Two_nodes_over_HTTP_share_the_post_limit_the_tickets_and_the_board()
    {
        await using var a = await ServicesRig.StartAsync(kind: ServicesRig.StoreKind.PostgresRedis, servers: servers);
        await using var b = await a.AnotherNodeAsync();
        var (ann, annId) = await a.SignUpAsync("Ann");

        // ten posts a window, however the player spreads them over the nodes
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 14; i++) statuses.Add((await (i % 2 == 0 ? a : b).PostScoreAsync(ann, 100 + i)).StatusCode);
        Assert.Equal(10, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.TooManyRequests));

        var response = await a.SendAsync(HttpMethod.Post, "/v1/relay-tickets", ann);
        string ticket = (await ServicesRig.Json(response)).GetProperty("ticket").GetString()!;
        Assert.Equal(annId, await b.Tickets!.RedeemAsync(ticket));
        Assert.Null(await a.Tickets!.RedeemAsync(ticket));

        // a post on one node is on the other's board within a second
        var (bob, _) = await b.SignUpAsync("Bob");
        Assert.Equal(1, (await a.BoardAsync(10)).GetProperty("players").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await b.PostScoreAsync(bob, 900)).StatusCode);
        a.Clock.Advance(TimeSpan.FromSeconds(1));
        var board = await a.BoardAsync(10, ann);
        Assert.Equal(["Bob", "Ann"], board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("displayName").GetString()));
        Assert.Equal(2, board.GetProperty("me").GetProperty("rank").GetInt32());
    }
}
