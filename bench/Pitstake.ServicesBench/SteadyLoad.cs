using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pitstake.ServicesBench;

/// <summary>
/// A paced mix of board reads and rising score posts against a running server, for as long as the
/// process lives; each second it prints "steady READS POSTS" with the rates it reached. Each post
/// raises its player's best by one, so every post lets go of what the server kept of the board.
/// </summary>
internal static class SteadyLoad
{
    private const int Clients = 16;

    public static async Task Run(Uri url, double readsPerSecond, double postsPerSecond)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = url };
        var credentials = new string[Clients];
        for (int i = 0; i < Clients; i++)
        {
            var made = await http.PostAsJsonAsync("/v1/players", new { displayName = $"steady{i}" });
            credentials[i] = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
        }
        long reads = 0, posts = 0;
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            long best = 0, mineReads = 0, minePosts = 0;
            while (true)
            {
                // behind the pace: send the request that is due; ahead: wait
                double due = clock.Elapsed.TotalSeconds / Clients;
                bool post = minePosts < due * postsPerSecond;
                if (!post && mineReads >= due * readsPerSecond)
                {
                    await Task.Delay(1);
                    continue;
                }
                using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get,
                    post ? "/v1/leaderboards/world_rank/scores" : "/v1/leaderboards/world_rank?top=50");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials[c]);
                if (post) request.Content = JsonContent.Create(new { score = best + 1 });
                using var response = await http.SendAsync(request);
                if (post)
                {
                    // a rise the rate rule refuses is still a post the server handled
                    if (response.IsSuccessStatusCode) best++;
                    minePosts++;
                    Interlocked.Increment(ref posts);
                }
                else
                {
                    mineReads++;
                    Interlocked.Increment(ref reads);
                }
            }
        })).ToList();
        long lastReads = 0, lastPosts = 0;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync())
        {
            long r = Interlocked.Read(ref reads), p = Interlocked.Read(ref posts);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady {r - lastReads} {p - lastPosts}"));
            (lastReads, lastPosts) = (r, p);
            if (clients.FirstOrDefault(t => t.IsFaulted) is { } failed) throw failed.Exception!;
        }
    }
}
