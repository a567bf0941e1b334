using System.Net;
using System.Text;
using System.Text.Json;
using Pitstake.Server.Services;

namespace Pitstake.Tests.Online;

/// <summary>
/// The games service's requests a racing game makes, answered in the caller's own call from the server's own
/// store and relay tickets: a signed-in game gets a real ticket, which the relay redeems, and its score goes on
/// the board the server's record of witnessed wins is read from. It has no adverts.
/// </summary>
internal sealed class ServicesDesk(IServiceStore store, RelayTickets tickets) : HttpMessageHandler
{
    private readonly ScoreRules rules = new(new ServicesOptions().OfflineAllowancePerMinute, new ServicesOptions().OfflineAllowanceCap);

    // Answered before the call returns, so the game has its reply in the frame that asked: what it does with it
    // depends on frames alone, however busy the machine.
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(Answer(request, cancellationToken));

    private HttpResponseMessage Answer(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        var player = Credentials.FromHeader(request.Headers.Authorization?.ToString()) is { } credential
            ? store.FindPlayerByCredentialAsync(Credentials.Hash(credential)).AsTask().GetAwaiter().GetResult()
            : null;
        // No advert to show: the lobby opens without one, at once.
        if (request.Method == HttpMethod.Get && path.StartsWith("/v1/ads/", StringComparison.Ordinal))
            return new HttpResponseMessage(HttpStatusCode.NoContent);
        if (request.Method == HttpMethod.Get && path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal))
            return Json(HttpStatusCode.OK, """{"entries":[],"me":null,"players":0}""");
        if (player is null) return Json(HttpStatusCode.Unauthorized, """{"error":"bad credential"}""");
        if (request.Method == HttpMethod.Post && path == "/v1/relay-tickets")
            return Json(HttpStatusCode.OK, JsonSerializer.Serialize(new { ticket = tickets.Issue(player.PlayerId), expiresInS = 60 }));
        if (request.Method == HttpMethod.Post && path.EndsWith("/scores", StringComparison.Ordinal))
        {
            string body = request.Content!.ReadAsStringAsync(cancellationToken).GetAwaiter().GetResult();
            long score = JsonDocument.Parse(body).RootElement.GetProperty("score").GetInt64();
            string board = path.Split('/')[3];
            var (best, rank, _) = store.PostScoreAsync(board, player.PlayerId, score, DateTimeOffset.UtcNow, rules).GetAwaiter().GetResult();
            return Json(HttpStatusCode.OK, JsonSerializer.Serialize(new { best, rank }));
        }
        return Json(HttpStatusCode.NotFound, """{"error":"not found"}""");
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
