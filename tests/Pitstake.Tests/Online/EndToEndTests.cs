using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Tests.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Online;

/// <summary>
/// The built relay server and two built games, each its own process, over loopback UDP: both open the same
/// challenge from the command line, meet, race on one track to a result, and are charged and paid.
/// The second game starts once the first waits in its room, as two players rarely press Start together.
/// The first drives slower: two equal cars driven alike cross together, and then each game may see the
/// other's copy first; a clear lead makes the result one both games must agree on.
/// </summary>
public sealed partial class EndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Points = 100;
    private const int Track = 2;
    private const int Stake = 20;

    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-online-").FullName;
    private readonly List<Process> started = new();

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

    [Fact]
    public async Task Two_games_and_the_server_race_each_other_to_a_result_and_settle_the_points()
    {
        var server = Start(Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"), "--port", "0", "--bind", "127.0.0.1",
            "--http-port", "0", "--db", Path.Combine(dir, "services.db"));
        string? line = await server.StandardOutput.ReadLineAsync();
        var port = Listening().Match(line ?? "");
        Assert.True(port.Success, $"the server said: {line}");
        string address = "127.0.0.1:" + port.Groups[1].Value;

        var first = Game("first", address, kmh: 100);
        // Not a limit on the game: only so a hung start cannot hold the suite for ever.
        await WaitFor(() => File.Exists(LogOf("first")) && ReadShared(LogOf("first")).Contains("Joinedroom"), TimeSpan.FromMinutes(1));
        var second = Game("second", address, kmh: 130);
        var reports = await Task.WhenAll(Finish(first, "first"), Finish(second, "second"));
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
        Assert.Equal("loss", m.GetProperty("result").GetString());
        Assert.Equal("win", o.GetProperty("result").GetString());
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

    private Process Game(string name, string address, int kmh)
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = Points;
        Directory.CreateDirectory(Path.Combine(dir, name, "data"));
        File.WriteAllBytes(Path.Combine(dir, name, "data", "profile.json"), form.ToJson());
        return Start(WindowHost.DesktopDll, ["--headless", "--challenge", $"{Track},{Stake}", "--server", address, "--autopilot", "--autopilot-kmh", kmh.ToString(CultureInfo.InvariantCulture), "--until-result",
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

    private Process Start(string dll, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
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
