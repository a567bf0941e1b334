/*
 * Registers the players over HTTP, then runs the kill cycles against one database in a temporary
 * folder. In each cycle one task per player posts scores until the killed server breaks its
 * connection; a new server process then opens the same database and each player's score is read
 * back. The acknowledged array links the two halves: the tasks fill it from the answers, and the
 * check compares it with what the server returns. It carries over between cycles, so later checks
 * also cover earlier posts.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pitstake.ServicesBench;

// Kills the server with SIGKILL in the middle of a burst of score posts, starts it again on the
// same file and checks that every post it acknowledged is there. Each player's posts rise by one
// until its allowance is spent; the best it was told is in each answer.
string cores = Arg("--server-cores", "10-11");
int cycles = int.Parse(Arg("--cycles", "10"), CultureInfo.InvariantCulture);
int players = int.Parse(Arg("--players", "32"), CultureInfo.InvariantCulture);
string dll = Arg("--server", Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"));
string folder = Directory.CreateTempSubdirectory("pitstake-services-kill-").FullName;
string database = Path.Combine(folder, "kill.db");
// The fixed seed repeats the same series of kill delays on each run, though not the exact post a
// kill lands on.
var random = new Random(10);

var credentials = new string[players];
// Each task writes only its own player's slot, so no lock is needed; the total is shared by the
// tasks and needs Interlocked.
var acknowledged = new long[players];
var server = new ServicesProcess(cores, dll, database);
using (var http = Client(server.Url))
{
    for (int i = 0; i < players; i++)
    {
        var made = await http.PostAsJsonAsync("/v1/players", new { displayName = $"kill{i}" });
        credentials[i] = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
    }
}

long totalAcknowledged = 0;
int failures = 0;
for (int cycle = 0; cycle < cycles; cycle++)
{
    using var http = Client(server.Url);
    // Next(800) gives 0 to 799, so the kill comes 200 to 999 ms into the burst.
    var killAfter = TimeSpan.FromMilliseconds(200 + random.Next(800));
    var burst = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
    {
        while (true)
        {
            long score = acknowledged[p] + 1;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/leaderboards/world_rank/scores")
                {
                    Content = JsonContent.Create(new { score }),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials[p]);
                using var response = await http.SendAsync(request);
                // Neither catch below takes this exception, so a refusal surfaces at Task.WhenAll
                // and ends the run instead of passing for a kill.
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"post refused: {response.StatusCode}");
                // past the player's allowance a post is kept at the bound: the best it was told is what must survive
                acknowledged[p] = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("best").GetInt64();
                Interlocked.Increment(ref totalAcknowledged);
            }
            catch (HttpRequestException)
            {
                return;
            }
            catch (TaskCanceledException)
            {
                return;
            }
        }
    })).ToArray();
    await Task.Delay(killAfter);
    server.Kill();
    // The tasks stop only when a request fails, so the kill must come first; acknowledged is final
    // once they have all ended.
    await Task.WhenAll(burst);
    server.Dispose();

    server = new ServicesProcess(cores, dll, database);
    using var check = Client(server.Url);
    for (int p = 0; p < players; p++)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/world_rank?top=1");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials[p]);
        var board = JsonDocument.Parse(await (await check.SendAsync(request)).Content.ReadAsStringAsync()).RootElement;
        long kept = board.GetProperty("me").ValueKind == JsonValueKind.Null ? 0 : board.GetProperty("me").GetProperty("score").GetInt64();
        // More than acknowledged is fine, since a post can be stored and its answer lost: told 41
        // and kept 42 passes, kept 40 fails.
        if (kept < acknowledged[p])
        {
            failures++;
            Console.WriteLine($"cycle {cycle}: player {p} was told {acknowledged[p]}, the server kept {kept}");
        }
    }
    Console.WriteLine($"cycle {cycle}: killed after {killAfter.TotalMilliseconds:0} ms; reopened; {totalAcknowledged} posts acknowledged so far");
}
server.Dispose();
Directory.Delete(folder, recursive: true);
Console.WriteLine(failures == 0 ? $"every acknowledged score kept over {cycles} kills" : $"{failures} acknowledged scores lost");
return failures == 0 ? 0 : 1;

static HttpClient Client(Uri url) => new() { BaseAddress = url, Timeout = TimeSpan.FromSeconds(10) };

string Arg(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    // A name given last, with no value after it, yields the fallback.
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}
