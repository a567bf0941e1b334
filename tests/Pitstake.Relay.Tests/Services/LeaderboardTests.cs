using System.Net;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(BackendsGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class LeaderboardTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    private const int Players = 300;

    // scores from 0 to 490 in steps of 10, six players on each: plenty of ties
    private static long ScoreOf(int player) => player * 7 % 50 * 10;

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task The_board_orders_by_best_then_earliest_reach_and_ties_share_a_rank(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(new ServicesOptions { SignupsPerMinute = Players }, kind, servers);
        var credentials = new string[Players];
        for (int i = 0; i < Players; i++)
        {
            (credentials[i], _) = await rig.SignUpAsync($"P{i}");
            Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credentials[i], ScoreOf(i))).StatusCode);
        }

        var board = await rig.BoardAsync(100, credentials[123]);

        var expected = Enumerable.Range(0, Players).OrderByDescending(ScoreOf).ThenBy(i => i).Take(100).ToList();
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(expected.Select(i => $"P{i}"), entries.Select(e => e.GetProperty("displayName").GetString()));
        foreach (var (entry, i) in entries.Zip(expected))
            Assert.Equal(1 + Enumerable.Range(0, Players).Count(j => ScoreOf(j) > ScoreOf(i)), entry.GetProperty("rank").GetInt32());
        Assert.Equal(Players, board.GetProperty("players").GetInt32());
        var me = board.GetProperty("me");
        Assert.Equal(ScoreOf(123), me.GetProperty("score").GetInt64());
        Assert.Equal(1 + Enumerable.Range(0, Players).Count(j => ScoreOf(j) > ScoreOf(123)), me.GetProperty("rank").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task A_lower_post_keeps_the_best_and_its_place_among_ties(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (ann, _) = await rig.SignUpAsync("Ann");
        var (bob, _) = await rig.SignUpAsync("Bob");
        await rig.PostScoreAsync(ann, 500);
        await rig.PostScoreAsync(bob, 500);

        var after = await ServicesRig.Json(await rig.PostScoreAsync(ann, 100));

        Assert.Equal((500, 1), (after.GetProperty("best").GetInt64(), after.GetProperty("rank").GetInt32()));
        var names = (await rig.BoardAsync(10)).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("displayName").GetString());
        Assert.Equal(["Ann", "Bob"], names);
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task A_restart_keeps_every_player_and_score(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(new ServicesOptions { SignupsPerMinute = 100 }, kind, servers);
        var credentials = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            var (credential, _) = await rig.SignUpAsync($"P{i}");
            credentials.Add(credential);
            Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 1_000 + i)).StatusCode);
        }

        await rig.RestartAsync();

        Assert.Equal(rig.Schema.Latest, rig.Schema.At);
        var board = await rig.BoardAsync(100);
        Assert.Equal(Enumerable.Range(0, 40).Reverse().Select(i => 1_000L + i), board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        var me = await rig.SendAsync(HttpMethod.Get, "/v1/players/me", credentials[7]);
        Assert.Equal("P7", (await ServicesRig.Json(me)).GetProperty("displayName").GetString());
    }
}
