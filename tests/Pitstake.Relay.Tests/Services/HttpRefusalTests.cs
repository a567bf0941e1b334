/*
 * Runs a table of requests that the HTTP API must turn down through one test. Refusals names each
 * case and pairs it with an Attempt, built by the small helpers or written out where it needs
 * several requests. The test starts a fresh rig, signs up a player, posts one score and takes one
 * relay ticket, then runs the attempt and judges only the response it returns. Cases that probe a
 * limit count on that set-up: what it already used is left out of their loops.
 */
using System.Net;
using System.Text;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>Everything the HTTP API refuses: each gets its 4xx with a problem body, is counted, and changes nothing.</summary>
public sealed class HttpRefusalTests
{
    /// <summary>Something a client should not get away with, done by a signed-up player with a first score of 1,000.</summary>
    public sealed record Attempt(HttpStatusCode Expected, Func<ServicesRig, string, Task<HttpResponseMessage>> Run);

    private const string Scores = "/v1/leaderboards/world_rank/scores";

    /// <summary>
    /// Sends the body as raw bytes, so a case can carry broken UTF-8 or a wrong content type that a
    /// JSON helper would not produce. With signedIn false the player's credential is left out.
    /// </summary>
    private static Attempt Post(HttpStatusCode expected, string path, byte[] body, string? contentType = "application/json", bool signedIn = true) =>
        new(expected, (rig, c) => rig.SendRawAsync(HttpMethod.Post, path, signedIn ? c : null, body, contentType));

    /// <summary>
    /// For score bodies that must fail as a bad request; the request is otherwise in order, with a
    /// valid credential and content type, so only the body can be the cause.
    /// </summary>
    private static Attempt Score(string json) => Post(HttpStatusCode.BadRequest, Scores, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Signing up is how a player first gets a credential, so none is sent.
    /// </summary>
    private static Attempt SignUp(HttpStatusCode expected, byte[] body, string? contentType = "application/json") =>
        Post(expected, "/v1/players", body, contentType, signedIn: false);

    /// <summary>
    /// Returns the adId of a freshly served advert. A refused request has no adId in its body, so
    /// GetProperty throws and a case cannot carry on by mistake.
    /// </summary>
    private static async Task<string> ServeAsync(ServicesRig rig, string unit = AdCatalogue.RewardedUnit) =>
        (await ServicesRig.Json(await rig.SendAsync(HttpMethod.Get, $"/v1/ads/{unit}"))).GetProperty("adId").GetString()!;

    /// <summary>
    /// The unit in the path is chosen separately from the advert, which lets a case begin a view
    /// under a unit that did not serve it.
    /// </summary>
    private static Task<HttpResponseMessage> BeginAsync(ServicesRig rig, string adId, string? credential = null, string unit = AdCatalogue.RewardedUnit) =>
        rig.SendAsync(HttpMethod.Post, $"/v1/ads/{unit}/views", credential, new { adId });

    /// <summary>
    /// The text of a row appears in the failure message. To add a row, give the status expected
    /// from the last request; any requests leading up to it should be checked to succeed inside the
    /// lambda.
    /// </summary>
    public static TheoryData<string, Attempt> Refusals() => new()
    {
        // sign-in and the board
        { "a credential nobody was given", new(HttpStatusCode.Unauthorized, (rig, _) => rig.PostScoreAsync(Credentials.NewCredential(), 10)) },
        { "no credential", new(HttpStatusCode.Unauthorized, (rig, _) => rig.SendAsync(HttpMethod.Post, Scores, null, new { score = 10 })) },
        { "a me with a bad credential", new(HttpStatusCode.Unauthorized, (rig, _) => rig.SendAsync(HttpMethod.Get, "/v1/players/me", "x")) },
        { "an unknown board", new(HttpStatusCode.NotFound, (rig, c) => rig.PostScoreAsync(c, 10, "world_rank2")) },
        { "an unknown board for the board read", new(HttpStatusCode.NotFound, (rig, _) => rig.SendAsync(HttpMethod.Get, "/v1/leaderboards/nope")) },
        { "a top of 101", new(HttpStatusCode.BadRequest, (rig, _) => rig.SendAsync(HttpMethod.Get, "/v1/leaderboards/world_rank?top=101")) },
        { "a flood of posts", new(HttpStatusCode.TooManyRequests, async (rig, c) =>
            {
                // Starts at 1 because the set-up has posted once: nine more make ten accepted
                // posts, and the eleventh is refused. The score equals the player's best, so the
                // accepted posts leave the board as the final check expects it.
                for (int i = 1; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(c, 1_000)).StatusCode);
                return await rig.PostScoreAsync(c, 1_000);
            }) },
        // scores that are not whole numbers
        { "a negative score", new(HttpStatusCode.BadRequest, (rig, c) => rig.PostScoreAsync(c, -1)) },
        { "a missing score", Score("""{"points":5}""") },
        { "a score in a string", Score("""{"score":"12"}""") },
        { "a null score", Score("""{"score":null}""") },
        { "a true score", Score("""{"score":true}""") },
        { "a fractional score", Score("""{"score":12.5}""") },
        { "a score past 64 bits", Score("""{"score":1e30}""") },
        { "a body that is not JSON", Score("""{"score":""") },
        { "a body that is an array", Score("""[1000]""") },
        // bodies that are not UTF-8 or not JSON text
        { "invalid UTF-8", Post(HttpStatusCode.BadRequest, Scores, ServicesRig.Utf8With("""{"score":1,"x":"@"}""", 0xff)) },
        { "an overlong slash", SignUp(HttpStatusCode.BadRequest, ServicesRig.Utf8With("""{"displayName":"a@b"}""", 0xc0, 0xaf)) },
        { "a surrogate encoded in UTF-8", SignUp(HttpStatusCode.BadRequest, ServicesRig.Utf8With("""{"displayName":"a@"}""", 0xed, 0xa0, 0x80)) },
        { "a name with a lone surrogate", SignUp(HttpStatusCode.BadRequest, Encoding.UTF8.GetBytes("""{"displayName":"Ann\ud800"}""")) },
        { "a name that is a number", SignUp(HttpStatusCode.BadRequest, Encoding.UTF8.GetBytes("""{"displayName":7}""")) },
        { "a body past 4 KB", SignUp(HttpStatusCode.RequestEntityTooLarge, Encoding.UTF8.GetBytes($$"""{"displayName":"{{new string('a', 5000)}}"}""")) },
        // content types
        { "a score as text/plain", Post(HttpStatusCode.UnsupportedMediaType, Scores, Encoding.UTF8.GetBytes("""{"score":1000}"""), "text/plain") },
        { "a score without a content type", Post(HttpStatusCode.UnsupportedMediaType, Scores, Encoding.UTF8.GetBytes("""{"score":1000}"""), null) },
        { "a sign-up in Latin-1", SignUp(HttpStatusCode.UnsupportedMediaType, Encoding.UTF8.GetBytes("""{"displayName":"Bob"}"""), "application/json; charset=iso-8859-1") },
        { "a view begun as a form", Post(HttpStatusCode.UnsupportedMediaType, $"/v1/ads/{AdCatalogue.RewardedUnit}/views", Encoding.UTF8.GetBytes("adId=1"), "application/x-www-form-urlencoded") },
        // paths and methods nobody serves
        { "an unknown path", new(HttpStatusCode.NotFound, (rig, _) => rig.SendAsync(HttpMethod.Get, "/v1/nothing")) },
        { "a wrong method", new(HttpStatusCode.MethodNotAllowed, (rig, _) => rig.SendAsync(HttpMethod.Delete, "/v1/players/me")) },
        // adverts
        { "an unknown unit", new(HttpStatusCode.NotFound, (rig, _) => rig.SendAsync(HttpMethod.Get, "/v1/ads/pitstake-banner")) },
        { "a view of an unknown unit", new(HttpStatusCode.NotFound, (rig, _) => BeginAsync(rig, Guid.NewGuid().ToString(), unit: "pitstake-banner")) },
        { "a view of an advert never served", new(HttpStatusCode.NotFound, (rig, _) => BeginAsync(rig, Guid.NewGuid().ToString())) },
        { "a view of another unit's advert", new(HttpStatusCode.NotFound, async (rig, _) => await BeginAsync(rig, await ServeAsync(rig, AdCatalogue.InterstitialUnit))) },
        { "an adId that is not an id", new(HttpStatusCode.BadRequest, (rig, _) => BeginAsync(rig, "12")) },
        { "a second view of one served advert", new(HttpStatusCode.NotFound, async (rig, _) =>
            {
                string adId = await ServeAsync(rig);
                // Beginning the first view uses up the served advert, so the same adId is unknown
                // the second time and gets a 404.
                Assert.Equal(HttpStatusCode.Created, (await BeginAsync(rig, adId)).StatusCode);
                return await BeginAsync(rig, adId);
            }) },
        { "a rewarded view past the hour's limit", new(HttpStatusCode.TooManyRequests, async (rig, c) =>
            {
                // Each view needs an advert of its own, as one can be viewed only once. Reusing an
                // adId would end in a 404 before the hourly limit was reached.
                for (int i = 0; i < AdViews.RewardedViewsPerHour; i++)
                    Assert.Equal(HttpStatusCode.Created, (await BeginAsync(rig, await ServeAsync(rig), c)).StatusCode);
                // This advert is served and unused, so the limit on views is the one thing left to
                // refuse it.
                return await BeginAsync(rig, await ServeAsync(rig), c);
            }) },
        { "a completion of an unknown view", new(HttpStatusCode.NotFound, (rig, _) => rig.SendAsync(HttpMethod.Post, $"/v1/ads/views/{Guid.NewGuid()}/complete")) },
        { "a completion of a view that is not an id", new(HttpStatusCode.NotFound, (rig, _) => rig.SendAsync(HttpMethod.Post, "/v1/ads/views/not-a-view/complete")) },
        { "adverts past the address's minute", new(HttpStatusCode.TooManyRequests, async (rig, _) =>
            {
                // The set-up fetches no adverts, so the loop uses the whole allowance and the
                // request after it is the first one over.
                for (int i = 0; i < rig.Options.AdvertsPerAddressPerMinute; i++) await ServeAsync(rig);
                // Sent directly and not through ServeAsync, because the refused response itself
                // has to be returned.
                return await rig.SendAsync(HttpMethod.Get, $"/v1/ads/{AdCatalogue.RewardedUnit}");
            }) },
        // relay tickets
        { "unused tickets past the player's share", new(HttpStatusCode.TooManyRequests, async (rig, c) =>
            {
                // one is held already, from the set-up
                for (int i = 1; i < RelayTickets.LivePerPlayer; i++)
                    Assert.Equal(HttpStatusCode.OK, (await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", c)).StatusCode);
                // With a share of 8, the set-up's ticket and seven from the loop fill it, and this
                // ninth request is refused.
                return await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", c);
            }) },
        { "tickets past the address's minute", new(HttpStatusCode.TooManyRequests, async (rig, _) =>
            {
                // The tickets are spread over ten players because one player would run into the
                // cap on unused tickets long before the address reached its own limit. At 8
                // tickets each they have room for 80, so a much higher address limit would need
                // more players.
                var players = new List<string>();
                for (int i = 0; i < 10; i++) players.Add((await rig.SignUpAsync($"T{i}")).Credential);
                // Goes round the players in turn, so their shares fill evenly.
                for (int i = 0; i < rig.Options.TicketsPerAddressPerMinute - 1; i++)
                    Assert.Equal(HttpStatusCode.OK, (await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", players[i % players.Count])).StatusCode);
                // the first player's ticket came from this address too
                return await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", players[0]);
            }) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_gets_its_status_with_a_problem_body_is_counted_and_changes_nothing(string what, Attempt attempt)
    {
        // A new rig for each row, so the limits used up and refusals counted by one case cannot
        // affect another.
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 1_000)).StatusCode);
        // one ticket from this address already, so the address's limit is reached one ticket sooner
        Assert.Equal(HttpStatusCode.OK, (await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", credential)).StatusCode);
        // Read after the set-up and just before the attempt, so that only the attempt's own
        // refusals are compared.
        long before = rig.Host!.Api.Refusals.Count((int)attempt.Expected);

        var response = await attempt.Run(rig, credential);

        // Assert.True is used for its message, which names the case along with the status that
        // came back.
        Assert.True(attempt.Expected == response.StatusCode, $"{what}: {response.StatusCode}");
        // Compares the media type alone, so a charset parameter in the header does not matter.
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = await ServicesRig.Json(response);
        Assert.Equal((int)attempt.Expected, problem.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(problem.GetProperty("detail").GetString()), what);
        // Exactly one more: a case that collects a second refusal with the same status on its way
        // fails here, even if its last response is right.
        Assert.Equal(before + 1, rig.Host.Api.Refusals.Count((int)attempt.Expected));
        // Catches a request that broke the server on the way, which the status of the last
        // response alone would not show.
        Assert.Equal(0, rig.Host.Api.Refusals.Count(500));
        // Reads the board as the signed-up player: the 1,000 from the set-up must still stand
        // after the refusal.
        var me = (await rig.BoardAsync(10, credential)).GetProperty("me");
        Assert.Equal(1_000, me.GetProperty("score").GetInt64());
    }
}
