/*
 * Answers the game's HTTP calls from memory, as the message handler beneath an HTTP client. Each
 * request is first recorded and then matched by method and path to a player sign-up, a score post,
 * a relay ticket or a leaderboard. Tests set the status properties and BoardJson before the
 * request they should affect, and afterwards read Requests or To to see what was sent. The list of
 * requests is guarded by a lock, because ListeningGamesServer calls the handler from a background
 * task.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Pitstake.Tests.Services;

/// <summary>
/// The server's games-service API as far as the game uses it, answered in the caller's own call: every reply is
/// ready before the request returns, so what the game does with it depends on frames alone.
/// </summary>
internal sealed class FakeGamesServer : HttpMessageHandler
{
    public const string Credential = "c3StSCGdt2VutcR1XIHvBFBiriWsCPirUb1rRHLvn9Hm";

    private readonly List<(string Method, string Path, string? Auth, string Body)> requests = new();

    /// <summary>The status a score post gets; 0: no answer at all (as if nothing listened).</summary>
    public int ScoreStatus { get; set; } = 200;

    public const string Ticket = "dGlja2V0LWZvci10aGUtcmVsYXktaW4tdGVzdHM";

    /// <summary>The status a relay-ticket request gets; 0: no answer at all.</summary>
    public int TicketStatus { get; set; } = 200;

    /// <summary>The leaderboard's reply body.</summary>
    public string BoardJson { get; set; } = """{"entries":[],"me":null,"players":0}""";

    public IReadOnlyList<(string Method, string Path, string? Auth, string Body)> Requests
    {
        // Returns a copy made under the lock, so a caller can go through it while further requests
        // arrive.
        get { lock (requests) return requests.ToArray(); }
    }

    /// <summary>
    /// Matching the start of the path lets a caller leave out the query:
    /// "/v1/leaderboards/world_rank" also finds a request ending in "?top=50".
    /// </summary>
    public IEnumerable<(string Method, string Path, string? Auth, string Body)> To(string method, string pathStart) =>
        Requests.Where(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        string path = request.RequestUri!.PathAndQuery;
        // Recorded before any check, so requests that are refused or get no answer are counted
        // too.
        lock (requests) requests.Add((request.Method.Method, path, request.Headers.Authorization?.ToString(), body));
        bool signedIn = request.Headers.Authorization?.ToString() == "Bearer " + Credential;
        if (request.Method == HttpMethod.Post && path == "/v1/players")
        {
            string name = JsonDocument.Parse(body).RootElement.GetProperty("displayName").GetString()!;
            // The name is serialized again, which adds its quotes and escapes special characters,
            // so any typed name gives valid JSON.
            return Json(HttpStatusCode.Created, $$"""{"playerId":"5a8f0c1e-0000-4000-8000-000000000001","credential":"{{Credential}}","displayName":{{JsonSerializer.Serialize(name)}}}""");
        }
        if (request.Method == HttpMethod.Post && path.EndsWith("/scores", StringComparison.Ordinal))
        {
            // The credential is checked first, so a wrong one gets 401 whatever ScoreStatus says.
            // Then 0 throws as a failed connection would, and any other value but 200 is sent back
            // as a refusal.
            if (!signedIn) return Json(HttpStatusCode.Unauthorized, """{"error":"bad credential"}""");
            if (ScoreStatus == 0) throw new HttpRequestException("Connection refused");
            if (ScoreStatus != 200) return Json((HttpStatusCode)ScoreStatus, """{"error":"refused"}""");
            long score = JsonDocument.Parse(body).RootElement.GetProperty("score").GetInt64();
            // No scores are stored: the score just posted comes back as the best, at rank 1.
            return Json(HttpStatusCode.OK, $$"""{"best":{{score}},"rank":1}""");
        }
        if (request.Method == HttpMethod.Post && path == "/v1/relay-tickets")
        {
            if (!signedIn) return Json(HttpStatusCode.Unauthorized, """{"error":"bad credential"}""");
            if (TicketStatus == 0) throw new HttpRequestException("Connection refused");
            if (TicketStatus != 200) return Json((HttpStatusCode)TicketStatus, """{"error":"refused"}""");
            return Json(HttpStatusCode.OK, $$"""{"ticket":"{{Ticket}}","expiresInS":60}""");
        }
        // The body goes out exactly as set, even when it is not JSON, and neither the credential
        // nor the query changes it.
        if (request.Method == HttpMethod.Get && path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal))
            return Json(HttpStatusCode.OK, BoardJson);
        return Json(HttpStatusCode.NotFound, """{"error":"not found"}""");
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
