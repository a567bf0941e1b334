using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Pitstake.Contracts;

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
    private readonly IRateLimit<string> posts;
    private readonly IRateLimit<string> signups;
    private readonly IRateLimit<string> blockSignups;
    private readonly IRateLimit<string> ticketsFrom;
    private readonly IRateLimit<string> advertsFrom;
    /// <summary>
    /// Null until Map has run.
    /// </summary>
    private TopPageJson? topPages;

    /// <param name="ads">Where adverts and views are kept; this process's memory when not given.</param>
    /// <param name="limits">Where the rate limits count; this process alone when not given.</param>
    public ServicesApi(IServiceStore store, ServicesOptions options, TimeProvider clock, IRelayTickets tickets, Action<string>? log = null,
        IAdViews? ads = null, RateLimitFactory? limits = null)
    {
        this.store = store;
        this.clock = clock;
        Tickets = tickets;
        Ads = ads ?? new AdViews(clock);
        Refusals = new HttpRefusals(clock, log);
        rules = new ScoreRules(options.OfflineAllowancePerMinute, options.OfflineAllowanceCap);
        limits ??= (_, count, window) => new SlidingWindowLimit<string>(count, window, clock);
        var minute = TimeSpan.FromMinutes(1);
        posts = limits("posts", options.PostsPerWindow, options.PostWindow);
        signups = limits("signups", options.SignupsPerMinute, minute);
        blockSignups = limits("block-signups", options.SignupsPerBlockPerMinute ?? 2 * options.SignupsPerMinute, minute);
        ticketsFrom = limits("tickets", options.TicketsPerAddressPerMinute, minute);
        advertsFrom = limits("adverts", options.AdvertsPerAddressPerMinute, minute);
    }

    public IRelayTickets Tickets { get; }

    public IAdViews Ads { get; }

    /// <summary>The requests refused so far, by status.</summary>
    public HttpRefusals Refusals { get; }

    /// <summary>
    /// The block an address belongs to for the sign-up limit: its /24 for IPv4, its /64 for IPv6,
    /// where one holder usually has every address.
    /// </summary>
    public static string BlockOf(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        byte[] bytes = address.GetAddressBytes();
        return address.AddressFamily == AddressFamily.InterNetwork
            ? $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24"
            : new IPAddress([.. bytes[..8], .. new byte[8]]) + "/64";
    }

    public void Map(WebApplication app)
    {
        app.Use(Guard);
        topPages = new TopPageJson();
        app.MapPost("/v1/players", (Delegate)CreatePlayer);
        app.MapGet("/v1/players/me", (Delegate)Me);
        app.MapPost("/v1/leaderboards/{boardId}/scores", (Delegate)PostScore);
        app.MapGet("/v1/leaderboards/{boardId}", (Delegate)Leaderboard);
        app.MapPost("/v1/relay-tickets", (Delegate)Ticket);
        app.MapGet("/v1/ads/{unitId}", (Delegate)Advert);
        app.MapPost("/v1/ads/{unitId}/views", (Delegate)BeginView);
        app.MapPost("/v1/ads/views/{viewId}/complete", (Delegate)CompleteView);
    }

    private async Task<IResult> CreatePlayer(HttpContext context)
    {
        var (body, refused) = await ReadBody(context, Wire.NewPlayer);
        if (refused is not null) return refused;
        string? name = body?.DisplayName?.Trim();
        if (name is null || name.Length is < 1 or > MaxNameChars || name.Any(char.IsControl))
            return Error(context, HttpStatusCode.BadRequest, $"displayName must be 1-{MaxNameChars} printable characters");
        var address = AddressOf(context);
        // the address first: a refusal then costs only the asking address, not its neighbours
        if (!await signups.TryTakeAsync(address?.ToString() ?? "") || !await blockSignups.TryTakeAsync(BlockOf(address)))
            return Error(context, HttpStatusCode.TooManyRequests, "too many new players from this address; try again in a minute");
        string credential = Credentials.NewCredential();
        var player = new PlayerRecord(Guid.NewGuid(), name, Credentials.Hash(credential));
        await store.AddPlayerAsync(player, clock.GetUtcNow());
        return Results.Json(new PlayerCreated(player.PlayerId, credential, name), Wire.PlayerCreated, statusCode: StatusCodes.Status201Created);
    }

    private async Task<IResult> Me(HttpContext context)
    {
        var player = await SignedInAsync(context);
        return player is null ? Unauthorized(context) : Results.Json(new SignedInPlayer(player.PlayerId, player.DisplayName), Wire.SignedInPlayer);
    }

    private async Task<IResult> PostScore(HttpContext context, string boardId)
    {
        var player = await SignedInAsync(context);
        if (player is null) return Unauthorized(context);
        if (boardId != BoardId) return UnknownBoard(context);
        var (body, refused) = await ReadBody(context, Wire.NewScore);
        if (refused is not null) return refused;
        if (body?.Score is not { } score) return Error(context, HttpStatusCode.BadRequest, "score must be a whole number");
        if (score < 0) return Error(context, HttpStatusCode.BadRequest, "score must not be negative");
        if (!await posts.TryTakeAsync(player.PlayerId.ToString())) return Error(context, HttpStatusCode.TooManyRequests, "too many score posts; wait a few seconds");
        var (best, rank, limited) = await store.PostScoreAsync(boardId, player.PlayerId, score, clock.GetUtcNow(), rules);
        // a post above what play could have earned is kept at that bound; the answer says so
        return Results.Json(new ScoreAccepted(best, rank, limited), Wire.ScoreAccepted);
    }

    private async Task<IResult> Leaderboard(HttpContext context, string boardId, string? top)
    {
        if (boardId != BoardId) return UnknownBoard(context);
        int count = 50;
        if (top is not null && (!int.TryParse(top, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) || count is < 1 or > 100))
            return Error(context, HttpStatusCode.BadRequest, "top must be 1-100");
        // a stale credential still sees the board, only without its own row
        var player = await SignedInAsync(context);
        long version = store.BoardVersion;
        var me = player is null ? null : await store.StandingAsync(boardId, player.PlayerId);
        var page = await topPages!.ForAsync(boardId, count, version, () => store.TopAsync(boardId, count));
        return new JsonPiecesResult(page.Head, TopPageJson.Row(me), page.Tail);
    }

    private async Task<IResult> Ticket(HttpContext context)
    {
        var player = await SignedInAsync(context);
        if (player is null) return Unauthorized(context);
        if (!await ticketsFrom.TryTakeAsync(ClientKeyOf(AddressOf(context))))
            return Error(context, HttpStatusCode.TooManyRequests, "too many relay tickets from this address; try again in a minute");
        return await Tickets.IssueAsync(player.PlayerId) is { } ticket
            ? Results.Json(new RelayTicket(ticket, (int)RelayTickets.Lifetime.TotalSeconds), Wire.RelayTicket)
            : Error(context, HttpStatusCode.TooManyRequests, "too many unused relay tickets; use one or wait a minute");
    }

    private async Task<IResult> Advert(HttpContext context, string unitId)
    {
        string? format = AdCatalogue.FormatOf(unitId);
        if (format is null) return Error(context, HttpStatusCode.NotFound, "unknown ad unit");
        if (!await advertsFrom.TryTakeAsync(ClientKeyOf(AddressOf(context))))
            return Error(context, HttpStatusCode.TooManyRequests, "too many adverts for this address; try again in a minute");
        var (adId, advert) = await Ads.ServeAsync(unitId);
        return Results.Json(new ServedAdvert(adId, format, AdCatalogue.DurationS, AdCatalogue.CloseAfterS, advert.Subject, advert.Title, advert.Line), Wire.ServedAdvert);
    }

    private async Task<IResult> BeginView(HttpContext context, string unitId)
    {
        if (AdCatalogue.FormatOf(unitId) is null) return Error(context, HttpStatusCode.NotFound, "unknown ad unit");
        var (body, refused) = await ReadBody(context, Wire.NewView);
        if (refused is not null) return refused;
        if (body?.AdId is not { } text || !Guid.TryParse(text, out var adId))
            return Error(context, HttpStatusCode.BadRequest, "adId must be the id of a served advert");
        // a signed-in player's views count against the player wherever it is; others against their address
        string viewer = await SignedInAsync(context) is { } player ? $"player {player.PlayerId}" : $"address {ClientKeyOf(AddressOf(context))}";
        var (started, viewId) = await Ads.BeginAsync(unitId, adId, viewer);
        return started switch
        {
            AdViews.Start.Begun => Results.Json(new ViewBegun(viewId), Wire.ViewBegun, statusCode: StatusCodes.Status201Created),
            AdViews.Start.TooMany => Error(context, HttpStatusCode.TooManyRequests, $"at most {AdViews.RewardedViewsPerHour} rewarded views an hour"),
            _ => Error(context, HttpStatusCode.NotFound, "no such advert waits for a view on this unit"),
        };
    }

    private async Task<IResult> CompleteView(HttpContext context, string viewId)
    {
        if (!Guid.TryParse(viewId, out var id)) return Error(context, HttpStatusCode.NotFound, "unknown view");
        var (completed, unit, signature) = await Ads.CompleteAsync(id);
        return completed switch
        {
            AdViews.Completion.Done => Results.Json(new ViewCompleted(
                id,
                Rewarded: unit == AdCatalogue.RewardedUnit,
                Amount: unit == AdCatalogue.RewardedUnit ? AdCatalogue.RewardAmount : 0,
                signature), Wire.ViewCompleted),
            AdViews.Completion.TooEarly => Error(context, HttpStatusCode.Conflict, "the advert has not run its full length"),
            AdViews.Completion.AlreadyCompleted => Error(context, HttpStatusCode.Conflict, "this view was completed already"),
            _ => Error(context, HttpStatusCode.NotFound, "unknown view"),
        };
    }

    private async ValueTask<PlayerRecord?> SignedInAsync(HttpContext context)
    {
        string? credential = Credentials.FromHeader(context.Request.Headers.Authorization);
        if (credential is null) return null;
        byte[] hash = Credentials.Hash(credential);
        var player = await store.FindPlayerByCredentialAsync(hash);
        return player is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(player.CredentialHash, hash) ? player : null;
    }

    /// <summary>
    /// Whom the per-address limits count: an IPv4 address, or the /64 of an IPv6 one, since one holder
    /// has all of a /64 and could otherwise take a fresh address for every request.
    /// </summary>
    public static string ClientKeyOf(IPAddress? address) =>
        address is null ? "" : address.AddressFamily == AddressFamily.InterNetworkV6 ? BlockOf(address) : address.ToString();

    private static IPAddress? AddressOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        return address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
    }

    /// <summary>The answers' wire form, shared with the game's clients.</summary>
    private static ContractJson Wire => ContractJson.ServerAnswers;

    /// <summary>
    /// The request's body read into its record, or the refusal to answer with: 415 for another content
    /// type, 400 for bytes that are not UTF-8 (overlong forms and encoded surrogates included) or
    /// not a JSON object. A member of the wrong type (text for a number, a fraction for a whole number,
    /// an escaped lone surrogate) leaves a null body: every member is checked by its endpoint, which
    /// refuses a missing one with its own words. A body over the server's limit surfaces as Kestrel's
    /// 413 in <see cref="Guard"/>.
    /// </summary>
    private static async Task<(T? Body, IResult? Refusal)> ReadBody<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        if (!IsJson(context.Request.ContentType))
            return (default, Error(context, HttpStatusCode.UnsupportedMediaType, "send the body as application/json (UTF-8)"));
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        if (!Utf8.IsValid(bytes.Span)) return (default, Error(context, HttpStatusCode.BadRequest, "the body is not valid UTF-8"));
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return (default, Error(context, HttpStatusCode.BadRequest, "the body must be a JSON object"));
        }
        catch (JsonException)
        {
            return (default, Error(context, HttpStatusCode.BadRequest, "the body is not JSON"));
        }
        try
        {
            return (JsonSerializer.Deserialize(bytes.Span, type), null);
        }
        // the reader reports an escaped lone surrogate as InvalidOperationException
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return (default, null);
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return !type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Around every request: any 4xx that no endpoint wrote (an unknown path, a wrong method, a body
    /// too large) gets a problem body too, and every 4xx is counted. A fault of the server's own is
    /// still a 500, logged, with a problem body that names nothing of it.
    /// </summary>
    private async Task Guard(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            await Error(context, (HttpStatusCode)e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "the body is larger than the server takes" : "bad request").ExecuteAsync(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            Refusals.Fault(context.Request.Method, context.Request.Path, e);
            context.Response.Clear();
            await Error(context, HttpStatusCode.InternalServerError, "the server failed on this request").ExecuteAsync(context);
            return;
        }
        int status = context.Response.StatusCode;
        if (status is < 400 or >= 500) return;
        if (context.Response.ContentType is null && !context.Response.HasStarted)
            await Error(context, (HttpStatusCode)status, status switch
            {
                404 => "no such resource",
                405 => "this method is not served here",
                _ => "refused",
            }).ExecuteAsync(context);
        string reason = context.Items[ReasonKey] as string ?? "refused";
        Refusals.Add(status, context.Request.Method, context.Request.Path.ToString(), reason);
    }

    private const string ReasonKey = "pitstake.refusal";

    private static IResult Unauthorized(HttpContext context) => Error(context, HttpStatusCode.Unauthorized, "sign in first: a valid Bearer credential is needed");

    private static IResult UnknownBoard(HttpContext context) => Error(context, HttpStatusCode.NotFound, "unknown leaderboard");

    /// <summary>A problem body; "error" repeats the detail for clients that read it there.</summary>
    private static IResult Error(HttpContext context, HttpStatusCode status, string text)
    {
        context.Items[ReasonKey] = text;
        int code = (int)status;
        return Results.Json(Problem.For(code, ReasonPhrases.GetReasonPhrase(code), text), Wire.Problem, contentType: Problem.MediaType, statusCode: code);
    }
}
