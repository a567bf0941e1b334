/*
 * Talks JSON over HTTP to the advert server: it fetches an advert for an ad unit, opens a view of
 * it and reports that view as finished. BeginViewAsync returns the id that CompleteViewAsync
 * needs, so a view is opened before it is completed. Requests go out through Send, successful
 * bodies come back through Read, and statuses a method does not expect become exceptions through
 * Refused. A lost connection, a timeout, an unexpected status or a body that is not JSON thus
 * reaches the caller as an AdServerException, while the caller's own cancellation stays a
 * cancellation.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Pitstake.Platform.Ads;

/// <summary>The adverts of the Pitstake server's HTTP API, over one HttpClient with a short timeout.</summary>
public sealed class HttpAdServer : IAdServer, IDisposable
{
    /// <summary>Long enough for a slow network, short enough that a missing server costs the menu nothing it waits for.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient http;
    /// <summary>
    /// Asked again for each view that is opened, so a sign-in or sign-out takes effect without
    /// building a new server object.
    /// </summary>
    private readonly Func<string?> credential;

    /// <param name="credential">The player's games-service credential, if signed in: the server counts a player's rewarded views by it.</param>
    public HttpAdServer(string baseUrl, HttpMessageHandler? handler = null, Func<string?>? credential = null)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        this.credential = credential ?? (() => null);
        // A handler passed in belongs to this object from here on: disposing the client disposes
        // it too.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // Must be set before the first request; HttpClient refuses a change after that.
        http.Timeout = RequestTimeout;
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Returns null on 204, which means there is no advert to show and is not an error. The unit id
    /// is escaped so that a slash inside it cannot split the path.
    /// </summary>
    public async Task<HouseAdvert?> FetchAsync(string unitId, CancellationToken cancel)
    {
        using var response = await Send(HttpMethod.Get, $"/v1/ads/{Uri.EscapeDataString(unitId)}", null, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        if (response.StatusCode != HttpStatusCode.OK) throw await Refused(response, cancel).ConfigureAwait(false);
        using var doc = await Read(response, cancel).ConfigureAwait(false);
        var root = doc.RootElement;
        try
        {
            var subject = root.GetProperty("subject");
            // The match is exact, case included: "Rewarded" would be rejected as unknown.
            var format = root.GetProperty("format").GetString() switch
            {
                "interstitial" => AdFormat.Interstitial,
                "rewarded" => AdFormat.Rewarded,
                var other => throw new AdServerException($"unknown advert format '{other}'"),
            };
            return new HouseAdvert(
                root.GetProperty("adId").GetString() ?? throw new AdServerException("advert without an id"),
                format,
                root.GetProperty("durationS").GetSingle(),
                root.GetProperty("closeAfterS").GetSingle(),
                new AdSubject(subject.GetProperty("kind").GetString() ?? "", subject.GetProperty("index").GetInt32()),
                root.GetProperty("title").GetString() ?? "",
                root.GetProperty("line").GetString() ?? "");
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong JSON kind and a number that does not fit,
            // such as an index of 1.5, end up here as one kind of error.
            throw new AdServerException($"unreadable advert: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The one request that carries the player's credential; with a null credential it goes out
    /// without an Authorization header. Success is strictly 201, and an empty view id counts as a
    /// failure.
    /// </summary>
    public async Task<string> BeginViewAsync(string unitId, string adId, CancellationToken cancel)
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, string> { ["adId"] = adId });
        using var response = await Send(HttpMethod.Post, $"/v1/ads/{Uri.EscapeDataString(unitId)}/views", body, cancel, credential()).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Created) throw await Refused(response, cancel).ConfigureAwait(false);
        using var doc = await Read(response, cancel).ConfigureAwait(false);
        return doc.RootElement.TryGetProperty("viewId", out var id) && id.GetString() is { Length: > 0 } viewId
            ? viewId
            : throw new AdServerException("view without an id");
    }

    public async Task<ViewCompletion> CompleteViewAsync(string viewId, CancellationToken cancel)
    {
        using var response = await Send(HttpMethod.Post, $"/v1/ads/views/{Uri.EscapeDataString(viewId)}/complete", null, cancel).ConfigureAwait(false);
        // 409 is an answer, not a fault: it becomes an unrewarded completion with amount 0 and the
        // server's reason, so the caller need not catch anything.
        if (response.StatusCode == HttpStatusCode.Conflict) return new ViewCompletion(false, 0, await ErrorText(response, cancel).ConfigureAwait(false));
        if (response.StatusCode != HttpStatusCode.OK) throw await Refused(response, cancel).ConfigureAwait(false);
        using var doc = await Read(response, cancel).ConfigureAwait(false);
        var root = doc.RootElement;
        // Only a literal JSON true pays out; a missing member, "true" as text or 1 counts as not
        // rewarded.
        bool rewarded = root.TryGetProperty("rewarded", out var r) && r.ValueKind == JsonValueKind.True;
        double amount = root.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetDouble() : 0;
        string? confirmed = root.TryGetProperty("viewId", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return new ViewCompletion(rewarded, amount, rewarded ? "" : "not rewarded", confirmed);
    }

    /// <summary>
    /// SendAsync completes once the whole body is buffered, so the timeout covers the body and the
    /// response stays readable after the request is disposed. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? json, CancellationToken cancel, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        try
        {
            return await http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new AdServerException($"no answer from {BaseUrl}: {ex.Message}", ex);
        }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested)
        {
            throw new AdServerException($"no answer from {BaseUrl} within {RequestTimeout.TotalSeconds:0} s", ex);
        }
    }

    /// <summary>
    /// The caller owns the document and has to take its values out before disposing it.
    /// </summary>
    private static async Task<JsonDocument> Read(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await JsonDocument.ParseAsync(stream, cancellationToken: cancel).ConfigureAwait(false);
        }
        catch (JsonException ex)
        {
            throw new AdServerException($"unreadable answer: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Hands the exception back instead of throwing it, so call sites write "throw await" and the
    /// compiler sees that the path ends. The message reads like "404 Not Found".
    /// </summary>
    private static async Task<AdServerException> Refused(HttpResponseMessage response, CancellationToken cancel) =>
        new($"{(int)response.StatusCode} {await ErrorText(response, cancel).ConfigureAwait(false)}");

    /// <summary>
    /// "detail" wins over "error" when both are strings; JSON with neither gives an empty text. A
    /// body that is not JSON, such as an HTML page or nothing at all, falls back to the status
    /// line's reason phrase.
    /// </summary>
    private static async Task<string> ErrorText(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            // a problem body says it in "detail"; older servers in "error"
            foreach (string member in new[] { "detail", "error" })
                if (doc.RootElement.TryGetProperty(member, out var e) && e.ValueKind == JsonValueKind.String) return e.GetString() ?? "";
            return "";
        }
        catch (JsonException)
        {
            return response.ReasonPhrase ?? "";
        }
    }

    public void Dispose() => http.Dispose();
}
