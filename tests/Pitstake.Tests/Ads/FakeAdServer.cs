using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Pitstake.Tests.Ads;

/// <summary>
/// The server's advert API in memory, behind an HttpClient handler: hands out one advert per unit, starts a
/// view on request and confirms it only once the advert's length has passed on its own clock, which the tests
/// tie to the engine's game time.
/// </summary>
internal sealed class FakeAdServer : HttpMessageHandler
{
    public const string Interstitial = "pitstake-interstitial";
    public const string Rewarded = "pitstake-rewarded";

    private readonly ConcurrentDictionary<string, (double Start, bool Completed)> views = new();
    private readonly ConcurrentDictionary<string, int> fetches = new();

    /// <summary>The server's clock in seconds.</summary>
    public Func<double> Clock { get; set; } = () => 0;

    public float DurationS { get; set; } = 15f;
    public float CloseAfterS { get; set; } = 3f;

    /// <summary>How long the server itself wants a view to have run; the advert's length unless a test says otherwise.</summary>
    public float? RequiredS { get; set; }

    /// <summary>A completion answers with a reward for some other view than the one asked about.</summary>
    public bool ConfirmsAnotherView { get; set; }

    /// <summary>204 for every unit: the server has no advert to give.</summary>
    public bool NoAdverts { get; set; }

    /// <summary>Every request fails as a refused connection does.</summary>
    public bool Unreachable { get; set; }

    public int Fetches(string unit) => fetches.GetValueOrDefault(unit);

    public int Views => views.Count;

    public int Completions => views.Values.Count(v => v.Completed);

    private TaskCompletionSource? held;

    /// <summary>Answers wait from now until <see cref="Release"/>, so a test can have one arrive after something else has happened.</summary>
    public void Hold() => held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => Interlocked.Exchange(ref held, null)?.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref held) is { } gate) await gate.Task.ConfigureAwait(false);
        if (Unreachable) throw new HttpRequestException("Connection refused (127.0.0.1:5056)");
        var path = request.RequestUri!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Answer(request.Method, path);
    }

    private HttpResponseMessage Answer(HttpMethod method, string[] path)
    {
        if (method == HttpMethod.Get && path is ["v1", "ads", var unit])
        {
            fetches.AddOrUpdate(unit, 1, (_, n) => n + 1);
            if (unit is not (Interstitial or Rewarded)) return Json(HttpStatusCode.NotFound, new { error = "unknown ad unit" });
            if (NoAdverts) return new HttpResponseMessage(HttpStatusCode.NoContent);
            bool rewarded = unit == Rewarded;
            return Json(HttpStatusCode.OK, new
            {
                adId = Guid.NewGuid().ToString(),
                format = rewarded ? "rewarded" : "interstitial",
                durationS = DurationS,
                closeAfterS = CloseAfterS,
                subject = new { kind = rewarded ? "car" : "track", index = rewarded ? 2 : 1 },
                title = rewarded ? "Drive it today" : "A new road to race",
                line = rewarded ? "Watch to the end for 5 points." : "Three tracks, one stake.",
            });
        }
        if (method == HttpMethod.Post && path is ["v1", "ads", "views", var viewId, "complete"])
        {
            if (!views.TryGetValue(viewId, out var view)) return Json(HttpStatusCode.NotFound, new { error = "unknown view" });
            if (view.Completed) return Json(HttpStatusCode.Conflict, new { error = "view already completed" });
            if (Clock() - view.Start < (RequiredS ?? DurationS) - 1e-6) return Json(HttpStatusCode.Conflict, new { error = "view too short" });
            views[viewId] = view with { Completed = true };
            return Json(HttpStatusCode.OK, new { viewId = ConfirmsAnotherView ? Guid.NewGuid().ToString() : viewId, rewarded = true, amount = 5, signature = "test" });
        }
        if (method == HttpMethod.Post && path is ["v1", "ads", var u, "views"])
        {
            if (u is not (Interstitial or Rewarded)) return Json(HttpStatusCode.NotFound, new { error = "unknown ad unit" });
            string id = Guid.NewGuid().ToString();
            views[id] = (Clock(), false);
            return Json(HttpStatusCode.Created, new { viewId = id });
        }
        return Json(HttpStatusCode.NotFound, new { error = "no such path" });
    }

    private static HttpResponseMessage Json(HttpStatusCode status, object body) => new(status)
    {
        Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
    };
}
