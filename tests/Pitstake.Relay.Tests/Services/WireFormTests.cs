/*
 * Pins the JSON of the contract types: a table of values with their exact text, reads of loosely
 * or wrongly formed input, and a live server's answers written out again for comparison. Two
 * serializer setups are in play: ContractJson.Default for what the game sends, which escapes
 * characters such as ë and <, and ContractJson.ServerAnswers for what the server sends, which
 * leaves them as they are. The live test runs from sign-up to a completed advert view on one rig,
 * later requests using the credential and ids that earlier answers gave.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pitstake.Contracts;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>
/// The games service's wire form, pinned: every request and answer of <see cref="ContractJson"/> against the
/// exact text old clients and servers send, and the live server's answers against the contract.
/// </summary>
public sealed class WireFormTests
{
    /// <summary>
    /// Fixed, because the expected texts spell it out.
    /// </summary>
    private static readonly Guid Id = new("5a8f0c1e-0000-4000-8000-000000000001");

    /// <summary>
    /// The flag picks the serializer of a row's sender: true takes ServerAnswers, false takes
    /// Default.
    /// </summary>
    private const bool FromServer = true;
    private const bool FromGame = false;

    /// <summary>Each contract type with a value, the exact JSON it travels as, and who sends it.</summary>
    public static TheoryData<string, object, string, bool> Table() => new()
    {
        { "new player", new NewPlayer("Zoë <&>"), """{"displayName":"Zo\u00EB \u003C\u0026\u003E"}""", FromGame },
        { "player created", new PlayerCreated(Id, "c-1", "Zoë <&>"), """{"playerId":"5a8f0c1e-0000-4000-8000-000000000001","credential":"c-1","displayName":"Zoë <&>"}""", FromServer },
        { "me", new SignedInPlayer(Id, "Ann"), """{"playerId":"5a8f0c1e-0000-4000-8000-000000000001","displayName":"Ann"}""", FromServer },
        { "new score", new NewScore(9007199254740993), """{"score":9007199254740993}""", FromGame },
        { "score accepted", new ScoreAccepted(1200, 3, true), """{"best":1200,"rank":3,"limited":true}""", FromServer },
        { "relay ticket", new RelayTicket("t-1", 60), """{"ticket":"t-1","expiresInS":60}""", FromServer },
        { "leaderboard", new LeaderboardPage([new LeaderboardEntry(1, "Ann", 500, 2), new LeaderboardEntry(1, "Bo", 500, 0)], new LeaderboardOwnRow(7, 40, 1), 9),
            """{"entries":[{"rank":1,"displayName":"Ann","score":500,"onlineWins":2},{"rank":1,"displayName":"Bo","score":500,"onlineWins":0}],"me":{"rank":7,"score":40,"onlineWins":1},"players":9}""", FromServer },
        { "leaderboard, signed out", new LeaderboardPage([], null, 0), """{"entries":[],"me":null,"players":0}""", FromServer },
        { "advert", new ServedAdvert(Id, ServedAdvert.Rewarded, 15, 3, new AdSubject(AdSubject.Car, 4), "Waiting in your garage", "Win races for points, buy it, drive it home."),
            """{"adId":"5a8f0c1e-0000-4000-8000-000000000001","format":"rewarded","durationS":15,"closeAfterS":3,"subject":{"kind":"car","index":4},"title":"Waiting in your garage","line":"Win races for points, buy it, drive it home."}""", FromServer },
        { "new view", new NewView("5a8f0c1e-0000-4000-8000-000000000001"), """{"adId":"5a8f0c1e-0000-4000-8000-000000000001"}""", FromGame },
        { "view begun", new ViewBegun(Id), """{"viewId":"5a8f0c1e-0000-4000-8000-000000000001"}""", FromServer },
        { "view completed", new ViewCompleted(Id, true, 5, "sig"), """{"viewId":"5a8f0c1e-0000-4000-8000-000000000001","rewarded":true,"amount":5,"signature":"sig"}""", FromServer },
        { "problem", Problem.For(429, "Too Many Requests", "at most 10 rewarded views an hour"),
            """{"type":"about:blank","title":"Too Many Requests","status":429,"detail":"at most 10 rewarded views an hour","error":"at most 10 rewarded views an hour"}""", FromServer },
    };

    /// <summary>
    /// Each row is written, read back and written again by its sender's serializer, then passed
    /// through the other side's. A new contract type needs a row in Table to be covered here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_request_and_answer_travels_as_it_always_has_and_reads_back_to_itself(string what, object value, string wire, bool fromServer)
    {
        var type = (fromServer ? ContractJson.ServerAnswers : ContractJson.Default).GetTypeInfo(value.GetType())!;

        // Whole strings are compared, so member order, letter case, explicit nulls and escaping
        // are all pinned. The score 9007199254740993 is 2^53 + 1, which a double cannot hold:
        // passing through one would change its last digit.
        Assert.Equal(wire, JsonSerializer.Serialize(value, type));
        object back = JsonSerializer.Deserialize(wire, type)!;
        // records holding lists compare those by reference: their wire forms say whether they are the same
        Assert.Equal(wire, JsonSerializer.Serialize(back, type));
        if (value is not LeaderboardPage) Assert.Equal(value, back);
        // the other side reads it to the same value, whichever escaping it came with
        var other = (fromServer ? ContractJson.Default : ContractJson.ServerAnswers).GetTypeInfo(value.GetType())!;
        Assert.Equal(wire, JsonSerializer.Serialize(JsonSerializer.Deserialize(JsonSerializer.Serialize(value, other), type), type));
        // The name only labels the row in test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    /// <summary>Answers of older servers and of hand-written fakes: members in any order, unknown ones, missing optional ones.</summary>
    [Fact]
    public void Answers_read_whatever_order_and_extra_members_they_come_with()
    {
        // Rank comes before best, note is unknown and skipped, and the absent limited reads as
        // false.
        var score = JsonSerializer.Deserialize("""{"rank":1,"best":40,"note":"x"}""", ContractJson.Default.ScoreAccepted)!;
        Assert.Equal(new ScoreAccepted(40, 1, false), score);
        var page = JsonSerializer.Deserialize("""{"players":2,"me":null,"entries":[{"score":5,"rank":1,"displayName":"A","onlineWins":0}]}""", ContractJson.Default.LeaderboardPage)!;
        // Single both demands exactly one entry and returns it. The entry is compared rather than
        // the page, whose list would compare by reference.
        Assert.Equal(new LeaderboardEntry(1, "A", 5, 0), Assert.Single(page.Entries));
    }

    /// <summary>What the server always refused in a request's members stays refused: text for numbers, other cases, fractions.</summary>
    [Theory]
    [InlineData("""{"score":"12"}""")]
    [InlineData("""{"score":1.5}""")]
    [InlineData("""{"score":true}""")]
    public void Numbers_are_only_numbers(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize(json, ContractJson.Default.NewScore));

    /// <summary>
    /// A name in another case counts as an unknown member: it is skipped without an exception and
    /// the property stays null.
    /// </summary>
    [Fact]
    public void Member_names_match_exactly() =>
        Assert.Null(JsonSerializer.Deserialize("""{"DisplayName":"Ann"}""", ContractJson.Default.NewPlayer)!.DisplayName);

    /// <summary>The server's own answers, byte for byte, are what the contract makes of what they hold.</summary>
    [Fact]
    public async Task The_servers_answers_are_the_contracts_wire_form()
    {
        await using var rig = await ServicesRig.StartAsync();

        // Sent with its characters unescaped, unlike the form the game's serializer writes, so the
        // server is shown to read this spelling as well.
        var created = await rig.Http.PostAsync(rig.Url("/v1/players"), Body("""{"displayName":"Zoë <&>"}"""));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var player = await SameAsContract(created, ContractJson.Default.PlayerCreated);
        Assert.Equal("Zoë <&>", player.DisplayName);
        string credential = player.Credential;

        await SameAsContract(await rig.SendAsync(HttpMethod.Get, "/v1/players/me", credential), ContractJson.Default.SignedInPlayer);
        var score = await SameAsContract(await rig.SendRawAsync(HttpMethod.Post, $"/v1/leaderboards/{ServicesApi.BoardId}/scores", credential, "{\"score\":30}"u8.ToArray()), ContractJson.Default.ScoreAccepted);
        // The only player on the board ranks first, and 30 is well inside the sign-up allowance,
        // so nothing is limited.
        Assert.Equal(new ScoreAccepted(30, 1, false), score);
        var page = await SameAsContract(await rig.SendAsync(HttpMethod.Get, $"/v1/leaderboards/{ServicesApi.BoardId}?top=5", credential), ContractJson.Default.LeaderboardPage);
        Assert.Equal(new LeaderboardOwnRow(1, 30, 0), page.Me);
        // The same board without a credential, so that the signed-out form of the page is compared
        // too.
        await SameAsContract(await rig.SendAsync(HttpMethod.Get, $"/v1/leaderboards/{ServicesApi.BoardId}?top=5"), ContractJson.Default.LeaderboardPage);
        await SameAsContract(await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", credential), ContractJson.Default.RelayTicket);

        var ad = await SameAsContract(await rig.SendAsync(HttpMethod.Get, $"/v1/ads/{AdCatalogue.RewardedUnit}"), ContractJson.Default.ServedAdvert);
        // The view must name the advert just served, so its id is taken from that answer. With two
        // dollar signs, single braces are plain JSON and double ones insert the value.
        var begun = await rig.SendRawAsync(HttpMethod.Post, $"/v1/ads/{AdCatalogue.RewardedUnit}/views", null, Encoding.UTF8.GetBytes($$"""{"adId":"{{ad.AdId}}"}"""));
        Assert.Equal(HttpStatusCode.Created, begun.StatusCode);
        var view = await SameAsContract(begun, ContractJson.Default.ViewBegun);
        // The advert's full duration passes on the server's clock before the view is completed; no
        // real time is spent.
        rig.Clock.Advance(TimeSpan.FromSeconds(AdCatalogue.DurationS));
        var done = await SameAsContract(await rig.SendAsync(HttpMethod.Post, $"/v1/ads/views/{view.ViewId}/complete"), ContractJson.Default.ViewCompleted);
        Assert.Equal(view.ViewId, done.ViewId);

        // Completing the same view a second time is a conflict, answered as a problem with its own
        // media type.
        var refused = await rig.SendAsync(HttpMethod.Post, $"/v1/ads/views/{view.ViewId}/complete");
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Equal(Problem.MediaType, refused.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Problem.For(409, "Conflict", "this view was completed already"), await SameAsContract(refused, ContractJson.Default.Problem));
        // a refusal no endpoint wrote has the same body
        var unknown = await rig.SendAsync(HttpMethod.Get, "/v1/nothing-here");
        Assert.Equal(Problem.For(404, "Not Found", "no such resource"), await SameAsContract(unknown, ContractJson.Default.Problem));
    }

    private static ByteArrayContent Body(string json)
    {
        // Bytes with a bare application/json type; StringContent would add a charset by default.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = new("application/json");
        return content;
    }

    /// <summary>The answer, read through the contract; its bytes must be the ones the contract writes for what it holds.</summary>
    private static async Task<T> SameAsContract<T>(HttpResponseMessage response, JsonTypeInfo<T> type)
    {
        // The argument serves only to infer T; its serializer is swapped for the server's. With
        // Default, the ë in the created player's name would be written escaped and the texts would
        // differ.
        type = (JsonTypeInfo<T>)ContractJson.ServerAnswers.GetTypeInfo(typeof(T))!;
        string body = await response.Content.ReadAsStringAsync();
        var value = JsonSerializer.Deserialize(body, type)!;
        // Comparing the rewritten text finds what reading alone forgives: a member the contract
        // lacks is dropped on reading, so it would be missing here. The status is not looked at,
        // so callers check it where it matters.
        Assert.Equal(body, JsonSerializer.Serialize(value, type));
        return value;
    }
}
