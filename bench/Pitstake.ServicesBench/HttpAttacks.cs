using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Pitstake.ServicesBench;

/// <summary>
/// What a hostile client does to the games services over HTTP, against the real server with its real
/// limits, each printing what the server did about it. Loopback source addresses (127/8, Linux) stand
/// for many clients.
/// </summary>
internal static class HttpAttacks
{
    private const string Rewarded = "pitstake-rewarded";

    public static async Task<int> Run(string attack, string cores, string dll)
    {
        string folder = Directory.CreateTempSubdirectory("pitstake-attack-").FullName;
        try
        {
            using var server = new ServicesProcess(cores, dll, Path.Combine(folder, "attack.db"), realLimits: true);
            using var http = new HttpClient { BaseAddress = server.Url };
            Console.WriteLine($"attack {attack}; server on cores {cores} ({dll}); machine {Environment.ProcessorCount} cores, shared with other work");
            switch (attack)
            {
                case "scores": await Scores(http, server.Url); break;
                case "bodies": await Bodies(http); break;
                case "adverts": await Adverts(http, server.Url); break;
                case "adviews": await AdViews(http); break;
                case "tickets": await Tickets(http); break;
                default: Console.Error.WriteLine("attacks: scores, bodies, adverts, adviews, tickets"); return 2;
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A forged first post, then sign-ups from sixteen addresses of one /24 for as long as they are taken.</summary>
    private static async Task Scores(HttpClient http, Uri url)
    {
        string credential = await SignUp(http, "forger");
        var posted = await Send(http, HttpMethod.Post, "/v1/leaderboards/world_rank/scores", credential, new { score = 1_000_000 });
        Console.WriteLine($"first post of 1,000,000: {(int)posted.StatusCode} {await posted.Content.ReadAsStringAsync()}");

        int made = 0;
        var clients = Enumerable.Range(2, 16).Select(i => From(url, $"127.0.0.{i}")).ToArray();
        foreach (var client in clients)
        {
            for (int n = 0; n < 100; n++)
            {
                using var response = await client.PostAsJsonAsync("/v1/players", new { displayName = $"s{made}" });
                if (response.StatusCode != HttpStatusCode.Created) break;
                made++;
            }
        }
        Console.WriteLine($"sign-ups taken from 16 addresses of 127.0.0.0/24 within a minute: {made}");
    }

    /// <summary>Each malformed body once: the status it gets and the body's content type.</summary>
    private static async Task Bodies(HttpClient http)
    {
        string credential = await SignUp(http, "bodies");
        (string What, string Path, byte[] Body, string? Type)[] cases =
        [
            ("score \"12\"", "/v1/leaderboards/world_rank/scores", Utf8("""{"score":"12"}"""), "application/json"),
            ("score null", "/v1/leaderboards/world_rank/scores", Utf8("""{"score":null}"""), "application/json"),
            ("score true", "/v1/leaderboards/world_rank/scores", Utf8("""{"score":true}"""), "application/json"),
            ("name with a lone surrogate", "/v1/players", Utf8("""{"displayName":"a\ud800"}"""), "application/json"),
            ("invalid UTF-8", "/v1/players", [.. Utf8("""{"displayName":"a"""), 0xff, .. Utf8("\"}")], "application/json"),
            ("overlong UTF-8", "/v1/players", [.. Utf8("""{"displayName":"a"""), 0xc0, 0xaf, .. Utf8("\"}")], "application/json"),
            ("text/plain score", "/v1/leaderboards/world_rank/scores", Utf8("""{"score":5}"""), "text/plain"),
        ];
        foreach (var (what, path, body, type) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
            if (type is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            using var response = await http.SendAsync(request);
            Console.WriteLine($"{what}: {(int)response.StatusCode} {response.Content.Headers.ContentType?.MediaType ?? "(no body type)"}");
        }
    }

    /// <summary>
    /// 100,000 advert requests spread over 6,000 source addresses (so most stay under their own limit
    /// and the adverts are kept), a board reader beside them; the advert and read rates at the start
    /// and after the 100,000.
    /// </summary>
    private static async Task Adverts(HttpClient http, Uri url)
    {
        var sources = Enumerable.Range(0, 6000).Select(i => From(url, $"127.9.{i / 250}.{1 + i % 250}")).ToArray();
        string reader = await SignUp(http, "reader");
        (await Send(http, HttpMethod.Post, "/v1/leaderboards/world_rank/scores", reader, new { score = 100 })).EnsureSuccessStatusCode();
        long next = 0;
        async Task<(double Served, double Refused, double Reads)> Burst(TimeSpan length, long? total)
        {
            var clock = Stopwatch.StartNew();
            long served = 0, reads = 0, refused = 0;
            long from = Interlocked.Read(ref next);
            bool Going() => total is { } t ? Interlocked.Read(ref next) - from < t : clock.Elapsed < length;
            var workers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                while (Going())
                {
                    long n = Interlocked.Increment(ref next);
                    using var response = await sources[n % sources.Length].GetAsync($"/v1/ads/{Rewarded}");
                    if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref served);
                    else Interlocked.Increment(ref refused);
                }
            })).Append(Task.Run(async () =>
            {
                while (Going())
                {
                    using var response = await Send(http, HttpMethod.Get, "/v1/leaderboards/world_rank?top=50", reader, null);
                    response.EnsureSuccessStatusCode();
                    Interlocked.Increment(ref reads);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            double s = clock.Elapsed.TotalSeconds;
            return (served / s, refused / s, reads / s);
        }
        var start = await Burst(TimeSpan.FromSeconds(1), null);
        Console.WriteLine($"first 1 s: {start.Served:0} adverts served/s, {start.Refused:0}/s refused, {start.Reads:0} board reads/s beside them");
        var fill = Stopwatch.StartNew();
        var flood = await Burst(TimeSpan.Zero, 100_000);
        Console.WriteLine($"the next 100,000 requests: {fill.Elapsed.TotalSeconds:0.0} s, {flood.Served * fill.Elapsed.TotalSeconds:0} served");
        for (int i = 1; i <= 3; i++)
        {
            var after = await Burst(TimeSpan.FromSeconds(5), null);
            Console.WriteLine($"after them, 5 s #{i}: {after.Served:0} adverts served/s, {after.Refused:0}/s refused, {after.Reads:0} board reads/s beside them");
        }
    }

    /// <summary>One served advert, fifty views begun from it, all completed after the advert's length.</summary>
    private static async Task AdViews(HttpClient http)
    {
        var ad = JsonDocument.Parse(await http.GetStringAsync($"/v1/ads/{Rewarded}")).RootElement;
        string adId = ad.GetProperty("adId").GetString()!;
        var views = new List<string>();
        for (int i = 0; i < 50; i++)
        {
            using var begun = await http.PostAsJsonAsync($"/v1/ads/{Rewarded}/views", new { adId });
            if (begun.StatusCode == HttpStatusCode.Created)
                views.Add(JsonDocument.Parse(await begun.Content.ReadAsStringAsync()).RootElement.GetProperty("viewId").GetString()!);
        }
        Console.WriteLine($"views begun from one served advert: {views.Count} of 50; waiting {ad.GetProperty("durationS").GetInt32()} s");
        await Task.Delay(TimeSpan.FromSeconds(ad.GetProperty("durationS").GetInt32() + 0.5));
        int paid = 0;
        foreach (string view in views)
        {
            using var done = await http.PostAsync($"/v1/ads/views/{view}/complete", null);
            if (done.StatusCode == HttpStatusCode.OK && JsonDocument.Parse(await done.Content.ReadAsStringAsync()).RootElement.GetProperty("rewarded").GetBoolean()) paid++;
        }
        Console.WriteLine($"rewarded views confirmed: {paid}");
    }

    /// <summary>One account asking for tickets for 60 s from eight workers: the rate in its first and last five seconds.</summary>
    private static async Task Tickets(HttpClient http)
    {
        string credential = await SignUp(http, "tickets");
        var clock = Stopwatch.StartNew();
        var done = new long[13];
        var refused = new long[13];
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                using var response = await Send(http, HttpMethod.Post, "/v1/relay-tickets", credential, null);
                int slot = Math.Min(12, (int)(clock.Elapsed.TotalSeconds / 5));
                Interlocked.Increment(ref done[slot]);
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref refused[slot]);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        for (int slot = 0; slot < 12; slot++)
            Console.WriteLine($"{slot * 5,2}-{slot * 5 + 5,2} s: {done[slot] / 5.0:0} ticket requests/s ({refused[slot] / 5.0:0}/s refused)");
    }

    private static async Task<string> SignUp(HttpClient http, string name)
    {
        using var made = await http.PostAsJsonAsync("/v1/players", new { displayName = name });
        made.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
    }

    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string? credential, object? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        if (body is not null) request.Content = JsonContent.Create(body);
        return http.SendAsync(request);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A client whose connections come from the given loopback address.</summary>
    private static HttpClient From(Uri url, string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = url };
}
