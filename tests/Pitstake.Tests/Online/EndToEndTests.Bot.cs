using System.Text.Json;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Tests.Desktop;
using Xunit;

namespace Pitstake.Tests.Online;

public sealed partial class EndToEndTests
{
    /// <summary>
    /// A --bot process waits in the lobby of the built server; a game alone online challenges, and the bot takes
    /// its room once the creator has waited, races it with the computer driver and wins by a distance against a
    /// slow autopilot: the game shows the loss, paid nothing, and its report names a bot as the opponent.
    /// </summary>
    [Fact]
    public async Task A_bot_process_takes_a_lone_players_room_and_races_it_to_a_result()
    {
        var (server, address, _) = await StartServer();

        string botLog = LogOf("bot");
        var bot = Start(WindowHost.DesktopDll, "--bot", "--bot-wait", "2", "--server", address,
            "--data-dir", Path.Combine(dir, "bot", "data"), "--config-dir", Path.Combine(dir, "bot", "config"));
        await WaitFor(() => File.Exists(botLog) && ReadShared(botLog).Contains("bot: in the lobby"), TimeSpan.FromMinutes(1));

        var human = Game("human", address, kmh: 100);
        var report = await Finish(human, "human");
        bot.Kill();
        server.Kill();
        string serverLog = await server.StandardOutput.ReadToEndAsync();
        string log = ReadShared(botLog);
        output.WriteLine(log);

        var race = report.GetProperty("race");
        output.WriteLine(JsonSerializer.Serialize(race));
        Assert.Equal(scenenames.track(Track), report.GetProperty("scene").GetString());
        Assert.True(race.GetProperty("online").GetBoolean());
        Assert.Equal("bot", race.GetProperty("opponent").GetString());
        // The bot's car crossed first and said so: its finish counted as its own there, not as the computer's.
        Assert.Equal("loss", race.GetProperty("result").GetString());
        Assert.NotEqual(JsonValueKind.Null, race.GetProperty("opponentFinishS").ValueKind);
        Assert.Equal(Stake, race.GetProperty("stakePaid").GetInt32());
        Assert.Equal(race.GetProperty("pointsBefore").GetInt32(), race.GetProperty("pointsAfter").GetInt32());

        Assert.Contains("bot: driving race 1 on " + scenenames.track(Track), log);
        Assert.Contains("leaving the room: race over (Win)", log);
        // the win was booked in the bot's own profile, in its own folder
        Assert.Equal(endpoint.winExp,
            JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "bot", "data", "profile.json"))).RootElement.GetProperty("exp").GetInt32());
        // the person's room is the only one: a bot never makes one
        Assert.Single(serverLog.Split('\n'), l => l.Contains("room created"));
    }
}
