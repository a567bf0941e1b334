using System.Net;
using System.Text.Json;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>
/// Board reads between posts: every read must show every post answered before it, with ties
/// sharing a rank and a best reached earlier listed first.
/// </summary>
public sealed class BoardFreshnessTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    private static readonly string[] Names = ["Ann", "Bob", "Cid", "Dee", "Eve"];

    public static TheoryData<ServicesRig.StoreKind, string, int> Sequences() => ServicesRig.Cross(new TheoryData<string, int>
    {
        // a tie reached later stays below the one who reached it first, then a rise passes both
        { "Ann:500 Bob:500 Cid:500 Bob:900", 50 },
        // a lower post leaves best, order and rank as they were
        { "Ann:500 Bob:700 Bob:100 Ann:100 Cid:700", 50 },
        // raising to meet a tie counts from when the new best was reached
        { "Ann:300 Bob:800 Cid:300 Ann:800 Dee:800 Cid:900", 50 },
        // a short top list cut inside a tie; the count and own rank still cover everyone
        { "Ann:400 Bob:400 Cid:400 Dee:400 Eve:100 Eve:600 Dee:600", 2 },
    });

    [SkippableTheory]
    [MemberData(nameof(Sequences))]
    public async Task Each_read_after_a_post_shows_it_ranked_among_ties(ServicesRig.StoreKind kind, string posts, int top)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var credentials = new Dictionary<string, string>();
        foreach (string name in Names) credentials[name] = (await rig.SignUpAsync(name)).Credential;
        var best = new Dictionary<string, (long Score, int ReachedAt)>();

        // a read before any post, so whatever is kept from it must be let go
        Assert.Equal(0, (await rig.BoardAsync(top, credentials["Ann"])).GetProperty("players").GetInt32());
        int step = 0;
        foreach (string post in posts.Split(' '))
        {
            string name = post.Split(':')[0];
            long score = long.Parse(post.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
            // a minute between posts keeps every rise within the allowed rate
            rig.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credentials[name], score)).StatusCode);
            step++;
            if (!best.TryGetValue(name, out var was) || score > was.Score) best[name] = (score, step);

            var expected = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.ReachedAt).ToList();
            int RankOf(string who) => 1 + best.Values.Count(b => b.Score > best[who].Score);
            foreach (string reader in Names)
            {
                var board = await rig.BoardAsync(top, credentials[reader]);
                var entries = board.GetProperty("entries").EnumerateArray().ToList();
                Assert.Equal(expected.Take(top).Select(e => (e.Key, e.Value.Score, RankOf(e.Key))),
                    entries.Select(e => (e.GetProperty("displayName").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("rank").GetInt32())));
                Assert.Equal(best.Count, board.GetProperty("players").GetInt32());
                var me = board.GetProperty("me");
                if (best.TryGetValue(reader, out var mine))
                    Assert.Equal((mine.Score, RankOf(reader)), (me.GetProperty("score").GetInt64(), me.GetProperty("rank").GetInt32()));
                else
                    Assert.Equal(JsonValueKind.Null, me.ValueKind);
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task A_race_won_after_a_read_shows_in_the_next_read(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (ann, annId) = await rig.SignUpAsync("Ann");
        var (bob, bobId) = await rig.SignUpAsync("Bob");
        await rig.PostScoreAsync(ann, 200);
        await rig.PostScoreAsync(bob, 100);
        Assert.Equal(0, (await rig.BoardAsync(10, bob)).GetProperty("me").GetProperty("onlineWins").GetInt32());

        long race = await rig.Store!.AddRaceAsync(new RaceRecord("room", annId, "ann", bobId, "bob", "2", "300", rig.Clock.GetUtcNow()));
        await rig.Store.SetRaceWinnerAsync(race, bobId, "bob", rig.Clock.GetUtcNow());

        var board = await rig.BoardAsync(10, bob);
        Assert.Equal([0, 1], board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("onlineWins").GetInt32()));
        Assert.Equal(1, board.GetProperty("me").GetProperty("onlineWins").GetInt32());
    }
}
