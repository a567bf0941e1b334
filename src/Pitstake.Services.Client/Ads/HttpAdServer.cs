/*
 * Turns the three ad calls into HTTP requests and maps their answers to the client's own records.
 * A rewarded view goes through them in order: FetchAsync gives the advert, BeginViewAsync trades
 * its id for a view id, and CompleteViewAsync hands that view id back for confirmation. Each
 * builds its path, goes through Send, checks the status itself and parses the body with Read.
 * Connection failures, timeouts, unexpected statuses and malformed JSON surface as
 * AdServerException, the type AdService and RewardedVideoAd catch on their worker threads.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pitstake.Contracts;

namespace Pitstake.Services.Client.Ads;

/// <summary>The adverts of the Pitstake server's HTTP API, over one HttpClient with a short timeout.</summary>
public sealed class HttpAdServer : IAdServer, IDisposable
{
    /// <summary>Long enough for a slow network, short enough that a missing server costs the menu nothing it waits for.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient http;
    /// <summary>
    /// Called at each view start instead of being read once, so a player who signs in after
    /// construction is still credited. It runs on the worker thread that begins the view.
    /// </summary>
    private readonly Func<string?> credential;

    /// <param name="credential">The player's games-service credential, if signed in: the server counts a player's rewarded views by it.</param>
    public HttpAdServer(string baseUrl, HttpMessageHandler? handler = null, Func<string?>? credential = null)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        this.credential = credential ?? (() => null);
        // A handler passed in becomes this object's own and is disposed with the client, so it
        // must not be shared.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        http.Timeout = RequestTimeout;
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public string BaseUrl { get; }

    /// <summary>
    /// 204 means the server has no advert and gives null, which callers treat differently from a
    /// failure; any other status but 200 throws.
    /// </summary>
    public async Task<HouseAdvert?> FetchAsync(string unitId, CancellationToken cancel)
    {
        using var response = await Send(HttpMethod.Get, $"/v1/ads/{Uri.EscapeDataString(unitId)}", null, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        if (response.StatusCode != HttpStatusCode.OK) throw await Refused(response, cancel).ConfigureAwait(false);
        var served = await Read(response, Wire.ServedAdvert, cancel).ConfigureAwait(false);
        // An unrecognised format is rejected here, so a new server format needs a case before its
        // adverts can load.
        var format = served.Format switch
        {
            ServedAdvert.Interstitial => AdFormat.Interstitial,
            ServedAdvert.Rewarded => AdFormat.Rewarded,
            var other => throw new AdServerException($"unknown advert format '{other}'"),
        };
        if (served.AdId == Guid.Empty) throw new AdServerException("advert without an id");
        return new HouseAdvert(
            served.AdId.ToString(),
            format,
            served.DurationS,
            served.CloseAfterS,
            served.Subject with { Kind = served.Subject.Kind ?? "" },
            served.Title ?? "",
            served.Line ?? "");
    }

    public async Task<string> BeginViewAsync(string unitId, string adId, CancellationToken cancel)
    {
        string body = JsonSerializer.Serialize(new NewView(adId), Wire.NewView);
        // Only this request carries the credential; with a null one it goes out without an
        // Authorization header.
        using var response = await Send(HttpMethod.Post, $"/v1/ads/{Uri.EscapeDataString(unitId)}/views", body, cancel, credential()).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Created) throw await Refused(response, cancel).ConfigureAwait(false);
        var begun = await Read(response, Wire.ViewBegun, cancel).ConfigureAwait(false);
        return begun.ViewId != Guid.Empty ? begun.ViewId.ToString() : throw new AdServerException("view without an id");
    }

    public async Task<ViewCompletion> CompleteViewAsync(string viewId, CancellationToken cancel)
    {
        using var response = await Send(HttpMethod.Post, $"/v1/ads/views/{Uri.EscapeDataString(viewId)}/complete", null, cancel).ConfigureAwait(false);
        // 409 is an answer, not a failure: it returns an unpaid completion with the server's
        // reason, so the caller logs a refusal and not a lost connection.
        if (response.StatusCode == HttpStatusCode.Conflict) return new ViewCompletion(false, 0, await ErrorText(response, cancel).ConfigureAwait(false));
        if (response.StatusCode != HttpStatusCode.OK) throw await Refused(response, cancel).ConfigureAwait(false);
        var done = await Read(response, Wire.ViewCompleted, cancel).ConfigureAwait(false);
        // An empty id becomes null, which ViewCompletion.Pays can't match to the view asked about,
        // so no reward follows even if Rewarded is true.
        string? confirmed = done.ViewId == Guid.Empty ? null : done.ViewId.ToString();
        return new ViewCompletion(done.Rewarded, done.Amount, done.Rewarded ? "" : "not rewarded", confirmed);
    }

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? json, CancellationToken cancel, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        try
        {
            // SendAsync buffers the whole body by default, so the timeout covers it too. The
            // caller disposes the response.
            return await http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new AdServerException($"no answer from {BaseUrl}: {ex.Message}", ex);
        }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its timeout as a cancellation; the filter lets the caller's own
            // cancellation pass through unchanged.
            throw new AdServerException($"no answer from {BaseUrl} within {RequestTimeout.TotalSeconds:0} s", ex);
        }
    }

    /// <summary>The requests and answers as the server reads and writes them.</summary>
    private static ContractJson Wire => ContractJson.Default;

    private static async Task<T> Read<T>(HttpResponseMessage response, JsonTypeInfo<T> type, CancellationToken cancel) where T : class
    {
        try
        {
            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await JsonSerializer.DeserializeAsync(stream, type, cancel).ConfigureAwait(false)
                ?? throw new AdServerException("unreadable answer: null");
        }
        catch (JsonException ex)
        {
            throw new AdServerException($"unreadable answer: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, hence "throw await" at the callers. A 404 whose
    /// detail is "no such unit" reads "404 no such unit".
    /// </summary>
    private static async Task<AdServerException> Refused(HttpResponseMessage response, CancellationToken cancel) =>
        new($"{(int)response.StatusCode} {await ErrorText(response, cancel).ConfigureAwait(false)}");

    private static async Task<string> ErrorText(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var problem = JsonSerializer.Deserialize(text, Wire.Problem);
            // a problem body says it in "detail"; older servers in "error"
            return !string.IsNullOrEmpty(problem?.Detail) ? problem.Detail : problem?.Error ?? "";
        }
        catch (JsonException)
        {
            // An empty or non-JSON body, such as a proxy's HTML page, lands here and falls back to
            // the status line's phrase.
            return response.ReasonPhrase ?? "";
        }
    }

    public void Dispose() => http.Dispose();
}
