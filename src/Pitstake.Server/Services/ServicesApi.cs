/*
 * Turns HTTP requests into calls on the store, the advert views and the relay tickets, and writes
 * their outcomes as JSON. Map has to run before the leaderboard can be served, because it builds
 * the page writer that Leaderboard uses. Handlers that act for a player start at SignedIn, and
 * those that take a body go through ReadBody, which turns malformed JSON into null so the handler
 * can choose the answer. Refusals share one shape, an object with an "error" text, built by Error.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Pitstake.Server.Services;

/// <summary>The HTTP endpoints of the games services: players, the leaderboard, relay tickets, adverts.</summary>
public sealed class ServicesApi
{
    /// <summary>
    /// The one board served: PostScore and Leaderboard answer 404 for another id before it reaches
    /// the store.
    /// </summary>
    public const string BoardId = "world_rank";
    /// <summary>
    /// Counted after trimming and in UTF-16 units, so an emoji that needs a surrogate pair uses two
    /// of the 20.
    /// </summary>
    private const int MaxNameChars = 20;

    private readonly IServiceStore store;
    private readonly TimeProvider clock;
    private readonly ScoreRules rules;
    /// <summary>
    /// Keyed by player, so one player on several connections shares a single budget.
    /// </summary>
    private readonly SlidingWindowLimit<Guid> posts;
    /// <summary>
    /// Keyed by remote address, as a newcomer has no player id yet.
    /// </summary>
    private readonly SlidingWindowLimit<string> signups;
    /// <summary>
    /// Null until Map has run.
    /// </summary>
    private TopPageJson? topPages;

    /// <summary>
    /// The tickets are handed in so that the relay side can redeem from the same instance that
    /// Ticket issues from; tickets live only in that object's memory.
    /// </summary>
    public ServicesApi(IServiceStore store, ServicesOptions options, TimeProvider clock, RelayTickets tickets)
    {
        this.store = store;
        this.clock = clock;
        Tickets = tickets;
        Ads = new AdViews(clock);
        rules = new ScoreRules(options.MaxFirstScore, options.MaxRisePerMinute);
        posts = new SlidingWindowLimit<Guid>(options.PostsPerWindow, options.PostWindow, clock);
        signups = new SlidingWindowLimit<string>(options.SignupsPerMinute, TimeSpan.FromMinutes(1), clock);
    }

    public RelayTickets Tickets { get; }

    public AdViews Ads { get; }

    public void Map(WebApplication app)
    {
        // the same options the other responses are written with
        topPages = new TopPageJson(app.Services.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions);
        // The cast to Delegate matters: a method that takes just an HttpContext and returns a Task
        // would otherwise bind as a RequestDelegate, and its IResult would be dropped instead of
        // written.
        app.MapPost("/v1/players", (Delegate)CreatePlayer);
        app.MapGet("/v1/players/me", (Delegate)Me);
        app.MapPost("/v1/leaderboards/{boardId}/scores", (Delegate)PostScore);
        app.MapGet("/v1/leaderboards/{boardId}", (Delegate)Leaderboard);
        app.MapPost("/v1/relay-tickets", (Delegate)Ticket);
        app.MapGet("/v1/ads/{unitId}", (Delegate)Advert);
        app.MapPost("/v1/ads/{unitId}/views", (Delegate)BeginView);
        app.MapPost("/v1/ads/views/{viewId}/complete", (Delegate)CompleteView);
    }

    /// <summary>
    /// The credential leaves the server in this one response. The store gets its hash, so a lost
    /// credential cannot be looked up again.
    /// </summary>
    private async Task<IResult> CreatePlayer(HttpContext context)
    {
        var body = await ReadBody(context);
        // Trimmed before it is measured: "  Al  " is kept as "Al", and a name of spaces alone ends
        // with length 0 and is refused.
        string? name = body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("displayName", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!.Trim() : null;
        if (name is null || name.Length is < 1 or > MaxNameChars || name.Any(char.IsControl))
            return Error(HttpStatusCode.BadRequest, $"displayName must be 1-{MaxNameChars} printable characters");
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        // Taken after the name check, so a mistyped name does not use up the address's allowance.
        if (!signups.TryTake(address)) return Error(HttpStatusCode.TooManyRequests, "too many new players from this address; try again in a minute");
        string credential = Credentials.NewCredential();
        var player = new PlayerRecord(Guid.NewGuid(), name, Credentials.Hash(credential));
        store.AddPlayer(player, clock.GetUtcNow());
        return Results.Json(new { playerId = player.PlayerId, credential, displayName = name }, statusCode: StatusCodes.Status201Created);
    }

    private IResult Me(HttpContext context)
    {
        var player = SignedIn(context);
        return player is null ? Unauthorized() : Results.Json(new { playerId = player.PlayerId, displayName = player.DisplayName });
    }

    /// <summary>
    /// Checks run from sign-in to board to body to rate limit, so a malformed post costs nothing of
    /// the player's budget, while one the score rules refuse does count.
    /// </summary>
    private async Task<IResult> PostScore(HttpContext context, string boardId)
    {
        var player = SignedIn(context);
        if (player is null) return Unauthorized();
        if (boardId != BoardId) return UnknownBoard();
        var body = await ReadBody(context);
        // A fraction such as 12.5, or a number beyond the range of long, fails TryGetInt64 and
        // gets the 400.
        if (body is not { ValueKind: JsonValueKind.Object } b || !b.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score))
            return Error(HttpStatusCode.BadRequest, "score must be a whole number");
        if (score < 0) return Error(HttpStatusCode.BadRequest, "score must not be negative");
        if (!posts.TryTake(player.PlayerId)) return Error(HttpStatusCode.TooManyRequests, "too many score posts; wait a few seconds");
        // One instant serves both the rule and the stored time, so the next allowance starts where
        // this one was judged. With the default 10,000 per minute, a best of 50,000 accepted 30
        // seconds ago may rise to 55,000; 55,001 gives null and a 422.
        var at = clock.GetUtcNow();
        var result = store.PostScore(boardId, player.PlayerId, score, at, before => rules.Allows(before, score, at));
        return result is { } r
            ? Results.Json(new { best = r.Best, rank = r.Rank })
            : Error(HttpStatusCode.UnprocessableEntity, "score rose faster than the game allows");
    }

    private IResult Leaderboard(HttpContext context, string boardId, string? top)
    {
        if (boardId != BoardId) return UnknownBoard();
        int count = 50;
        // NumberStyles.None admits digits only, so "+5" and " 5" are refused. The upper bound
        // equals BoardCache.PageRows, which lets the store answer from its kept page.
        if (top is not null && (!int.TryParse(top, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) || count is < 1 or > 100))
            return Error(HttpStatusCode.BadRequest, "top must be 1-100");
        // a stale credential still sees the board, only without its own row
        var player = SignedIn(context);
        // Read before the rows: a write that commits in between leaves the page filed under the
        // older version, not passed off as current.
        long version = store.BoardVersion;
        var me = player is null ? null : store.Standing(boardId, player.PlayerId);
        var page = topPages!.For(boardId, count, version, () => (store.Top(boardId, count), store.PlayerCount(boardId)));
        // The caller's own row goes between head and tail, which are built without knowing who
        // asks.
        return new JsonPiecesResult(page.Head, topPages.Row(me), page.Tail);
    }

    private IResult Ticket(HttpContext context)
    {
        var player = SignedIn(context);
        if (player is null) return Unauthorized();
        return Results.Json(new { ticket = Tickets.Issue(player.PlayerId), expiresInS = (int)RelayTickets.Lifetime.TotalSeconds });
    }

    private IResult Advert(string unitId)
    {
        string? format = AdCatalogue.FormatOf(unitId);
        // Refused before Serve, so unknown units leave no entry among the served adverts.
        if (format is null) return Error(HttpStatusCode.NotFound, "unknown ad unit");
        var (adId, advert) = Ads.Serve(unitId);
        return Results.Json(new
        {
            adId,
            format,
            durationS = AdCatalogue.DurationS,
            closeAfterS = AdCatalogue.CloseAfterS,
            subject = new { kind = advert.Subject.Kind, index = advert.Subject.Index },
            title = advert.Title,
            line = advert.Line,
        });
    }

    private async Task<IResult> BeginView(HttpContext context, string unitId)
    {
        if (AdCatalogue.FormatOf(unitId) is null) return Error(HttpStatusCode.NotFound, "unknown ad unit");
        var body = await ReadBody(context);
        // A missing body, a malformed id and an advert served for another unit all end as null and
        // get the same 404.
        Guid? viewId = body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("adId", out var a) && a.ValueKind == JsonValueKind.String
            && Guid.TryParse(a.GetString(), out var adId) ? Ads.Begin(unitId, adId) : null;
        return viewId is null
            ? Error(HttpStatusCode.NotFound, "no such advert was served for this unit")
            : Results.Json(new { viewId }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Done comes at most once per view and is the one outcome with a signature. TooEarly leaves
    /// the view open, so the client may ask again later.
    /// </summary>
    private IResult CompleteView(string viewId)
    {
        if (!Guid.TryParse(viewId, out var id)) return Error(HttpStatusCode.NotFound, "unknown view");
        return Ads.Complete(id, out string unit, out string signature) switch
        {
            AdViews.Completion.Done => Results.Json(new
            {
                rewarded = unit == AdCatalogue.RewardedUnit,
                amount = unit == AdCatalogue.RewardedUnit ? AdCatalogue.RewardAmount : 0,
                signature,
            }),
            AdViews.Completion.TooEarly => Error(HttpStatusCode.Conflict, "the advert has not run its full length"),
            AdViews.Completion.AlreadyCompleted => Error(HttpStatusCode.Conflict, "this view was completed already"),
            _ => Error(HttpStatusCode.NotFound, "unknown view"),
        };
    }

    /// <summary>
    /// Null covers a missing header, another scheme and an unknown credential alike; the caller
    /// decides whether that is a refusal. The store is asked by hash and does not see the
    /// credential itself.
    /// </summary>
    private PlayerRecord? SignedIn(HttpContext context)
    {
        string? credential = Credentials.FromHeader(context.Request.Headers.Authorization);
        if (credential is null) return null;
        byte[] hash = Credentials.Hash(credential);
        var player = store.FindPlayerByCredential(hash);
        return player is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(player.CredentialHash, hash) ? player : null;
    }

    /// <summary>
    /// An empty body also raises JsonException and gives null, whereas the JSON literal null gives
    /// an element of kind Null; handlers therefore test for Object. Cancellation and other read
    /// failures pass through.
    /// </summary>
    private static async Task<JsonElement?> ReadBody(HttpContext context)
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<JsonElement>(context.Request.Body, cancellationToken: context.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Unauthorized() => Error(HttpStatusCode.Unauthorized, "sign in first: a valid Bearer credential is needed");

    private static IResult UnknownBoard() => Error(HttpStatusCode.NotFound, "unknown leaderboard");

    private static IResult Error(HttpStatusCode status, string text) => Results.Json(new { error = text }, statusCode: (int)status);
}
