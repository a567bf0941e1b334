using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Online;

/// <summary>
/// The built relay server and two built games, each its own process, over loopback UDP: both open the same
/// challenge from the command line, meet, race on the shortest track to a result, and are charged and paid.
/// The proof that the pieces meet over real sockets in real time; the same race and the bot's, with the same
/// checks, run on game time in one process in <see cref="LockstepRaceTests"/>.
/// The second game starts once the first waits in its room, as two players rarely press Start together.
/// The first, the room's master, drives faster: two equal cars driven alike cross together, and then each game
/// may see the other's copy first; a clear lead makes the result one both games must agree on. The server follows
/// both cars over the line as it relays their poses, so it sees this win as well.
/// </summary>
[Trait(Tier.Name, Tier.Process)]
public sealed partial class EndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Points = 100;
    // The shortest course: some 90 s of racing at these speeds.
    private const int Track = 3;
    private const int Stake = 20;

    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-online-").FullName;
    private readonly List<Process> started = new();
    private readonly Dictionary<string, string> credentials = new();

    public void Dispose()
    {
        foreach (var p in started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // gone before its folder is, so no file it still writes keeps the folder alive
            p.WaitForExit();
            p.Dispose();
        }
        Directory.Delete(dir, recursive: true);
    }

    [GeneratedRegex(@"listening on udp [^ ]+:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"http listening on (http://\S+)")]
    private static partial Regex HttpListening();

    [Fact]
    public async Task Two_games_and_the_server_race_each_other_to_a_result_and_settle_the_points()
    {
        var (server, address, api) = await StartServer();
        using var services = new HttpClient { BaseAddress = api };
        // Both players signed in to the games service on this server, so the races it carries are credited.
        foreach (var name in new[] { "first", "second" }) credentials[name] = await SignIn(services, name);

        var first = Game("first", address, kmh: 130, services.BaseAddress);
        // Not a limit on the game: only so a hung start cannot hold the suite for ever.
        await WaitFor(() => File.Exists(LogOf("first")) && ReadShared(LogOf("first")).Contains("Joinedroom"), TimeSpan.FromMinutes(1));
        var second = Game("second", address, kmh: 100, services.BaseAddress);
        var reports = await Task.WhenAll(Finish(first, "first"), Finish(second, "second"));
        // The server's own record of the race: the win goes to the car it saw first over the line. It is
        // written off the relay's thread, so it may come a moment after the games have finished.
        var wins = await OnlineWins(services, credentials["first"]);
        for (var hung = Stopwatch.StartNew(); wins == 0 && hung.Elapsed < TimeSpan.FromSeconds(30); wins = await OnlineWins(services, credentials["first"]))
            await Task.Delay(200);
        Assert.Equal(1, wins);
        Assert.Equal(0, await OnlineWins(services, credentials["second"]));
        server.Kill();

        var (master, other) = (reports[0], reports[1]);
        foreach (var r in reports) output.WriteLine(JsonSerializer.Serialize(r.GetProperty("race")));
        Assert.Equal(scenenames.track(Track), master.GetProperty("scene").GetString());
        Assert.Equal(scenenames.track(Track), other.GetProperty("scene").GetString());
        foreach (var r in reports)
        {
            var race = r.GetProperty("race");
            Assert.True(race.GetProperty("online").GetBoolean());
            Assert.Equal("player", race.GetProperty("opponent").GetString());
            Assert.NotEqual(JsonValueKind.Null, race.GetProperty("result").ValueKind);
        }

        // The first in made the room and pays its stake when it starts the race, which the room still holds; the
        // second joined a room of the same stake and pays none.
        var m = master.GetProperty("race");
        Assert.Equal(Stake, m.GetProperty("stakePaid").GetInt32());
        Assert.Equal(Points - netmainmenu.challengeFee - Stake, m.GetProperty("pointsBefore").GetInt32());
        var o = other.GetProperty("race");
        Assert.Equal(0, o.GetProperty("stakePaid").GetInt32());
        Assert.Equal(Points - netmainmenu.challengeFee, o.GetProperty("pointsBefore").GetInt32());

        // The faster car is first into the line on both screens: a win and its pay there; the slower one's game
        // has the winner's message and shows the loss, with nothing paid, when its own car arrives.
        Assert.Equal("win", m.GetProperty("result").GetString());
        Assert.Equal("loss", o.GetProperty("result").GetString());
        foreach (var race in new[] { m, o })
        {
            bool win = race.GetProperty("result").GetString() == "win";
            Assert.Equal(win ? endpoint.winPoints : 0, race.GetProperty("pointsAfter").GetInt32() - race.GetProperty("pointsBefore").GetInt32());
            Assert.Equal(win ? endpoint.winExp : 0, race.GetProperty("expAfter").GetInt32() - race.GetProperty("expBefore").GetInt32());
        }
    }

    private string LogOf(string name) => Path.Combine(dir, name, "data", "pitstake.log");

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The built server on free ports, its database in this test's folder: the relay's address and the HTTP API's.</summary>
    private async Task<(Process Server, string Relay, Uri Api)> StartServer()
    {
        var server = Start(["--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--db", Path.Combine(dir, "services.db")], GameProcess.ServerDll);
        string? line = await server.StandardOutput.ReadLineAsync();
        var port = Listening().Match(line ?? "");
        Assert.True(port.Success, $"the server said: {line}");
        line = await server.StandardOutput.ReadLineAsync();
        var http = HttpListening().Match(line ?? "");
        Assert.True(http.Success, $"the server said: {line}");
        return (server, "127.0.0.1:" + port.Groups[1].Value, new Uri(http.Groups[1].Value + "/"));
    }

    private static async Task<string> SignIn(HttpClient services, string name)
    {
        var reply = await services.PostAsync("v1/players", JsonContent.Create(new { displayName = name }));
        Assert.Equal(System.Net.HttpStatusCode.Created, reply.StatusCode);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("credential").GetString()!;
    }

    private static async Task<int> OnlineWins(HttpClient services, string credential)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/world_rank?top=10");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", credential);
        using var reply = await services.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        var me = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("me");
        return me.ValueKind == JsonValueKind.Null ? -1 : me.GetProperty("onlineWins").GetInt32();
    }

    /// <param name="services">The games service the player is signed in to; none: the service is off.</param>
    private Process Game(string name, string address, int kmh, Uri? services = null)
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = Points;
        Directory.CreateDirectory(Path.Combine(dir, name, "data"));
        File.WriteAllBytes(Path.Combine(dir, name, "data", "profile.json"), form.ToJson());
        if (services is not null) Assert.True(new CredentialFile(Path.Combine(dir, name, "data")).Write(credentials[name]));
        return Start(["--headless", "--challenge", $"{Track},{Stake}", "--server", address, "--autopilot", "--autopilot-kmh", kmh.ToString(CultureInfo.InvariantCulture), "--until-result", "--services", services?.ToString() ?? "off",
            "--report", Path.Combine(dir, name + ".json"), "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", Path.Combine(dir, name, "config")]);
    }

    private async Task<JsonElement> Finish(Process game, string name)
    {
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var hung = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await game.WaitForExitAsync(hung.Token);
        output.WriteLine($"{name}: exit {game.ExitCode}\n{await stderr}");
        Assert.True(game.ExitCode == 0, $"{name} exited with {game.ExitCode}: {await stdout}\n{ReadShared(LogOf(name))}");
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json"))).RootElement.Clone();
    }

    private Process Start(string[] args, string? dll = null)
    {
        var p = GameProcess.Start(args, dll: dll);
        started.Add(p);
        return p;
    }

    private static async Task WaitFor(Func<bool> done, TimeSpan hung)
    {
        var give = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(give.Elapsed < hung, "the first game never reached its room");
            await Task.Delay(100);
        }
    }
}
