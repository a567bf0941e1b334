using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pitstake.Contracts;
using Pitstake.Platform.Core;

namespace Pitstake.Services.Client.Games;

/// <summary>
/// The Pitstake server's games-service API over HTTP. Every call returns at once; its reply, an answer or the
/// reason there was none, is handed to the engine's main thread and its callback runs there at the start of
/// a frame. Nothing is thrown at the caller, and the credential is sent in the Authorization header only.
/// </summary>
public sealed class GamesServiceClient : IDisposable
{
    /// <summary>How long one request may take before it counts as no answer.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient http;
    private readonly MainThreadDispatcher mainThread;
    private readonly Log log;

    /// <param name="handler">How requests travel; the default is the ordinary socket handler.</param>
    public GamesServiceClient(Engine engine, Uri baseUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout ?? DefaultTimeout }, disposeHandler: true)
        {
            BaseAddress = baseUrl,
            Timeout = timeout ?? DefaultTimeout,
        };
        mainThread = MainThreadDispatcher.Of(engine);
        log = engine.Log;
        BaseUrl = baseUrl;
        engine.Disposing += Dispose;
    }

    public Uri BaseUrl { get; }

    /// <summary>Writes each request and its status to the log (never a credential or a body).</summary>
    public bool DebugLog { get; set; }

    public void CreatePlayer(string displayName, Action<ServiceReply<PlayerCreated>> done) =>
        Send(HttpMethod.Post, "v1/players", null, JsonContent.Create(new NewPlayer(displayName), Wire.NewPlayer), Wire.PlayerCreated, done);

    public void GetMe(string credential, Action<ServiceReply<SignedInPlayer>> done) =>
        Send(HttpMethod.Get, "v1/players/me", credential, null, Wire.SignedInPlayer, done);

    public void PostScore(string credential, string boardId, long score, Action<ServiceReply<ScoreAccepted>> done) =>
        Send(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(boardId)}/scores", credential, JsonContent.Create(new NewScore(score), Wire.NewScore), Wire.ScoreAccepted, done);

    public void CreateRelayTicket(string credential, Action<ServiceReply<RelayTicket>> done) =>
        Send(HttpMethod.Post, "v1/relay-tickets", credential, null, Wire.RelayTicket, done);

    /// <param name="credential">Optional: with one, the page holds the player's own row.</param>
    public void GetLeaderboard(string? credential, string boardId, int top, Action<ServiceReply<LeaderboardPage>> done) =>
        Send(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(boardId)}?top={top}", credential, null, Wire.LeaderboardPage, done);

    /// <summary>The requests and answers as the server reads and writes them.</summary>
    private static ContractJson Wire => ContractJson.Default;

    private void Send<T>(HttpMethod method, string path, string? credential, HttpContent? body, JsonTypeInfo<T> answer, Action<ServiceReply<T>> done) where T : class
    {
        var request = new HttpRequestMessage(method, path);
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        request.Content = body;
        _ = Run(request, answer, done);
    }

    private async Task Run<T>(HttpRequestMessage request, JsonTypeInfo<T> answer, Action<ServiceReply<T>> done) where T : class
    {
        ServiceReply<T> reply;
        try
        {
            using (request)
            using (var response = await http.SendAsync(request).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                {
                    var value = await response.Content.ReadFromJsonAsync(answer).ConfigureAwait(false);
                    reply = value is null ? new ServiceReply<T>(status, null, "empty reply") : new ServiceReply<T>(status, value, null);
                }
                else
                {
                    reply = new ServiceReply<T>(status, null, await ErrorText(response).ConfigureAwait(false));
                }
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or ObjectDisposedException)
        {
            reply = ServiceReply<T>.NoAnswer(ex is TaskCanceledException ? "no answer in time" : ex.Message);
        }
        if (DebugLog) log.Info($"Games service: {request.Method} {PathOf(request.RequestUri)} -> {(reply.Status == 0 ? "no answer (" + reply.Error + ")" : reply.Status)}");
        mainThread.Post(() => done(reply));
    }

    // Sent, the request holds the whole address; the log names the API's path alone.
    private static string PathOf(Uri? uri) => uri is null ? "" : uri.IsAbsoluteUri ? uri.PathAndQuery : "/" + uri.OriginalString;

    private static async Task<string> ErrorText(HttpResponseMessage response)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync(Wire.Problem).ConfigureAwait(false);
            // a problem body says it in "detail"; older servers in "error"
            if (!string.IsNullOrEmpty(error?.Detail)) return error.Detail;
            if (!string.IsNullOrEmpty(error?.Error)) return error.Error;
        }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        return response.ReasonPhrase ?? "refused";
    }

    public void Dispose() => http.Dispose();
}
