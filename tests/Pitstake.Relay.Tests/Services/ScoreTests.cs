/*
 * Checks over real HTTP how far a posted score can raise a player's best, that a part-used
 * allowance outlives a restart, that posts are rate limited, and that repeating a post changes
 * nothing. Each test starts a ServicesRig, signs players up and reads the JSON answers; refills
 * and windows are driven by advancing the rig's manual clock, not by waiting. Bounds supplies
 * small step scripts, crossed with the store kinds, and the first test plays each script in order
 * for one player.
 */
using System.Net;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(BackendsGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class ScoreTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    /// <summary>
    /// What a best can reach: a step is "post N", "wait M" (minutes) or "win N" (online wins the relay
    /// witnessed); the defaults give 100 a minute of offline allowance, at most 2,000, full at sign-up.
    /// </summary>
    public static TheoryData<ServicesRig.StoreKind, string, long, bool> Bounds() => ServicesRig.Cross(new TheoryData<string, long, bool>
    {
        { "post 1000000", 2_000, true },                               // a forged first post: the full allowance, no more
        { "win 10 | post 1000000", 3_000, true },                      // ten witnessed wins on top
        { "post 1500", 1_500, false },
        { "post 2000 | post 2500", 2_000, true },                      // the allowance is spent
        { "post 2000 | wait 10 | post 1000000", 3_000, true },         // ten minutes refill a thousand
        { "post 2000 | wait 600 | post 1000000", 4_000, true },        // ten hours refill no more than the cap
        { "post 2000 | win 3 | post 2300", 2_300, false },             // online wins explain a rise at once
        { "post 500 | post 2000 | post 2600", 2_000, true },           // a first post's unused allowance stays
        { "post 2000 | wait 0.5 | post 2040", 2_040, false },
        { "post 2000 | wait 0.5 | post 2051", 2_050, true },
        { "post 1200 | post 300", 1_200, false },                      // a lower post keeps the best
    });

    [SkippableTheory]
    [MemberData(nameof(Bounds))]
    public async Task A_best_rises_only_as_far_as_witnessed_wins_and_the_capped_offline_allowance_reach(ServicesRig.StoreKind kind, string steps, long best, bool limited)
    {
        // A hundred posts a window is far above the three a row makes at most, so the flood cap
        // cannot answer in place of the score rule.
        await using var rig = await ServicesRig.StartAsync(new ServicesOptions { PostsPerWindow = 100 }, kind, servers);
        var (credential, playerId) = await rig.SignUpAsync("Ann");
        (long Best, bool Limited) last = default;
        // Steps build on each other. In "post 2000 | wait 10 | post 1000000" the first post spends
        // the allowance, ten minutes at 100 each give back 1,000, and the last post is held at
        // 3,000 with limited true.
        foreach (string step in steps.Split(" | "))
        {
            string[] words = step.Split(' ');
            // Fractions such as 0.5 must parse alike in every locale. Half a minute refills 50, so
            // after 2,000 a post of 2,040 fits and one of 2,051 is cut to 2,050.
            double n = double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            switch (words[0])
            {
                case "post":
                    var response = await rig.PostScoreAsync(credential, (long)n);
                    // A post that is cut down still answers 200; the cut shows in the body's
                    // limited flag.
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    var body = await ServicesRig.Json(response);
                    // Each post overwrites this, so the check after the loop sees the last post's
                    // answer alone.
                    last = (body.GetProperty("best").GetInt64(), body.GetProperty("limited").GetBoolean());
                    break;
                case "wait":
                    rig.Clock.Advance(TimeSpan.FromMinutes(n));
                    break;
                case "win":
                    for (int i = 0; i < n; i++)
                    {
                        // Wins go straight into the store with no relay involved. The race comes
                        // first because naming its winner takes the id it returns.
                        long race = await rig.Store!.AddRaceAsync(new RaceRecord("room", playerId, "Ann", null, "bot", "1", "10", rig.Clock.GetUtcNow()));
                        await rig.Store.SetRaceWinnerAsync(race, playerId, "Ann", rig.Clock.GetUtcNow());
                    }
                    break;
            }
        }

        Assert.Equal((best, limited), last);
        // Read signed in, so that the board has a "me" row: the stored best must agree with the
        // answer to the post.
        Assert.Equal(best, (await rig.BoardAsync(10, credential)).GetProperty("me").GetProperty("score").GetInt64());
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task What_is_left_of_the_allowance_survives_a_restart(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (credential, _) = await rig.SignUpAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 1_900)).StatusCode);

        await rig.RestartAsync();

        // The first post left 100 of the 2,000 and the clock has not moved. An allowance refilled
        // by the restart would let this reach 3,900.
        var after = await ServicesRig.Json(await rig.PostScoreAsync(credential, 5_000));
        Assert.Equal(2_000, after.GetProperty("best").GetInt64());
    }

    [Fact]
    public async Task The_flood_cap_lifts_after_its_window()
    {
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync("Ann");
        // Ten posts fill the default window; the eleventh is refused.
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 7)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await rig.PostScoreAsync(credential, 7)).StatusCode);

        // Exactly ten seconds, so the edge of the window already counts as past it.
        rig.Clock.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 7)).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task The_same_score_posted_twice_is_accepted_twice_with_the_same_best_and_rank(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (ann, _) = await rig.SignUpAsync("Ann");
        var (bob, _) = await rig.SignUpAsync("Bob");
        // Bob's higher score puts Ann at rank 2, which a lone player could not show.
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(bob, 900)).StatusCode);

        var first = await ServicesRig.Json(await rig.PostScoreAsync(ann, 500));
        var second = await ServicesRig.Json(await rig.PostScoreAsync(ann, 500));

        Assert.Equal((500, 2), (first.GetProperty("best").GetInt64(), first.GetProperty("rank").GetInt32()));
        Assert.Equal((500, 2), (second.GetProperty("best").GetInt64(), second.GetProperty("rank").GetInt32()));
        // Two players after three posts: the repeat added no second row for Ann.
        Assert.Equal(2, (await rig.BoardAsync(50)).GetProperty("players").GetInt32());
    }
}
