/*
 * Checks which score posts the server accepts and which status the refused ones get. The rules
 * under test are a valid credential and body, a cap on the first score, a limit on how fast a best
 * may rise, and a limit on posts within a short window. Timing is exact because the rig's clock
 * moves only when a test advances it, so posts made without an advance share one instant.
 */
using System.Net;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class ScoreTests
{
    /// <summary>Something a player should not get away with, done by a signed-up player with a first score of 1,000.</summary>
    public sealed record Attempt(HttpStatusCode Expected, Func<ServicesRig, string, Task<HttpResponseMessage>> Run);

    /// <summary>
    /// Each row pairs a label with a request that gets the rig and the credential of a player whose
    /// best is 1,000. With no time passed even 1,001 is too high; after one minute a rise of 10,000
    /// is allowed, so 1,000 + 10,001 is one too many.
    /// </summary>
    public static TheoryData<string, Attempt> Refusals() => new()
    {
        { "a credential nobody was given", new(HttpStatusCode.Unauthorized, (rig, _) => rig.PostScoreAsync(Credentials.NewCredential(), 10)) },
        { "no credential", new(HttpStatusCode.Unauthorized, (rig, _) => rig.SendAsync(HttpMethod.Post, "/v1/leaderboards/world_rank/scores", null, new { score = 10 })) },
        { "a negative score", new(HttpStatusCode.BadRequest, (rig, c) => rig.PostScoreAsync(c, -1)) },
        { "a missing score", new(HttpStatusCode.BadRequest, (rig, c) => rig.SendAsync(HttpMethod.Post, "/v1/leaderboards/world_rank/scores", c, new { points = 5 })) },
        { "a rise over the rate a minute on", new(HttpStatusCode.UnprocessableEntity, (rig, c) =>
            { rig.Clock.Advance(TimeSpan.FromMinutes(1)); return rig.PostScoreAsync(c, 1_000 + 10_001); }) },
        { "a rise at once", new(HttpStatusCode.UnprocessableEntity, (rig, c) => rig.PostScoreAsync(c, 1_001)) },
        { "a flood of posts", new(HttpStatusCode.TooManyRequests, async (rig, c) =>
            {
                // The test's own first post counts as well: with these nine that makes ten, and
                // the eleventh is the one refused.
                for (int i = 1; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(c, 1_000)).StatusCode);
                return await rig.PostScoreAsync(c, 1_000);
            }) },
        { "an unknown board", new(HttpStatusCode.NotFound, (rig, c) => rig.PostScoreAsync(c, 10, "world_rank2")) },
        { "an unknown board for the board read", new(HttpStatusCode.NotFound, (rig, c) => rig.SendAsync(HttpMethod.Get, "/v1/leaderboards/nope")) },
        { "a top of 101", new(HttpStatusCode.BadRequest, (rig, c) => rig.SendAsync(HttpMethod.Get, "/v1/leaderboards/world_rank?top=101")) },
        { "a me with a bad credential", new(HttpStatusCode.Unauthorized, (rig, c) => rig.SendAsync(HttpMethod.Get, "/v1/players/me", "x")) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_posts_get_their_status_with_a_reason_and_leave_the_best_alone(string what, Attempt attempt)
    {
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 1_000)).StatusCode);

        var response = await attempt.Run(rig, credential);

        // The label goes into the message so a failure tells which row it was.
        Assert.True(attempt.Expected == response.StatusCode, $"{what}: {response.StatusCode}");
        Assert.False(string.IsNullOrWhiteSpace((await ServicesRig.Json(response)).GetProperty("error").GetString()));
        // The best is read back through the board, which proves that the refused request changed
        // nothing, whatever its status said.
        var me = (await rig.BoardAsync(10, credential)).GetProperty("me");
        Assert.Equal(1_000, me.GetProperty("score").GetInt64());
    }

    /// <summary>
    /// The rate is 10,000 a minute: half a minute allows 5,000 and three minutes 30,000, each tried
    /// at the limit and one above. With no time passed, a rise of 0 is still accepted.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5_000, true)]
    [InlineData(0.5, 5_001, false)]
    [InlineData(3, 30_000, true)]
    [InlineData(3, 30_001, false)]
    [InlineData(0, 0, true)]
    public async Task A_best_rises_at_most_the_allowed_rate_since_the_last_accepted_post(double minutes, long rise, bool accepted)
    {
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync("Ann");
        // A first post of 1,000,000 is accepted with no earlier post to measure from; the rise is
        // then counted from here.
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 1_000_000)).StatusCode);
        rig.Clock.Advance(TimeSpan.FromMinutes(minutes));

        var response = await rig.PostScoreAsync(credential, 1_000_000 + rise);

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.UnprocessableEntity, response.StatusCode);
    }

    [Fact]
    public async Task A_first_post_above_the_cap_is_refused_and_the_flood_cap_lifts_after_its_window()
    {
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync("Ann");
        // The refused post uses up a place in the window too: one refused and nine accepted make
        // ten, so the next gets 429.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await rig.PostScoreAsync(credential, 1_000_001)).StatusCode);
        for (int i = 1; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 7)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await rig.PostScoreAsync(credential, 7)).StatusCode);

        // All the earlier posts were made at the same instant, so ten seconds takes them out of
        // the window together.
        rig.Clock.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 7)).StatusCode);
    }

    [Fact]
    public async Task The_same_score_posted_twice_is_accepted_twice_with_the_same_best_and_rank()
    {
        await using var rig = await ServicesRig.StartAsync();
        var (ann, _) = await rig.SignUpAsync("Ann");
        var (bob, _) = await rig.SignUpAsync("Bob");
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(bob, 900)).StatusCode);

        var first = await ServicesRig.Json(await rig.PostScoreAsync(ann, 500));
        var second = await ServicesRig.Json(await rig.PostScoreAsync(ann, 500));

        // Ann is second behind Bob's 900. Her repeated 500 is neither a rise nor a new entry, so
        // her rank stays 2 and the board still counts two players.
        Assert.Equal((500, 2), (first.GetProperty("best").GetInt64(), first.GetProperty("rank").GetInt32()));
        Assert.Equal((500, 2), (second.GetProperty("best").GetInt64(), second.GetProperty("rank").GetInt32()));
        Assert.Equal(2, (await rig.BoardAsync(50)).GetProperty("players").GetInt32());
    }
}
