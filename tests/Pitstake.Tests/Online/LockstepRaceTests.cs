using System.Globalization;
using System.Text.Json;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Online;

/// <summary>
/// Whole games and the relay server with its games services, all in this process on one clock of game time, each
/// game set up from the command line the end-to-end processes are given: they meet over the relay, race track 2 to
/// a result, and are charged and paid; the server witnesses the win. The same races as the process tests, without
/// the wait for real time.
/// </summary>
public sealed class LockstepRaceTests(ITestOutputHelper output)
{
    private const int Points = 100;
    private const int Track = 2;
    private const int Stake = 20;

    // Far beyond a race on track 2 at these speeds: only so a stuck run fails instead of stepping for ever.
    private const double RaceLimitSeconds = 400;

    private static string[] Racer(int kmh, string services) =>
        ["--challenge", $"{Track},{Stake}", "--autopilot", "--autopilot-kmh", kmh.ToString(CultureInfo.InvariantCulture), "--until-result", "--services", services];

    /// <summary>
    /// The second game opens its challenge once the first waits in its room, as two players rarely press Start
    /// together. The first, the room's master, drives faster, so both games must agree on the result.
    /// </summary>
    [Fact]
    public void Two_games_and_the_server_race_each_other_to_a_result_and_settle_the_points()
    {
        using var server = new LockstepServer();
        var firstId = server.SignUp("first");
        var secondId = server.SignUp("second");
        var first = server.Game("first", Points, Racer(130, LockstepServer.ServicesUrl.ToString()));
        server.StepUntil(() => first.Engine.Log.Contains("Joinedroom"), 60, "the first game in its room");
        var second = server.Game("second", Points, Racer(100, LockstepServer.ServicesUrl.ToString()));
        server.StepUntil(() => first.Closed && second.Closed, RaceLimitSeconds, "both games at a result");

        // The server's own record: the win goes to the car it saw first over the line.
        Assert.Equal(1, server.OnlineWins(firstId));
        Assert.Equal(0, server.OnlineWins(secondId));

        foreach (var g in new[] { first, second })
        {
            output.WriteLine($"{g.Name}: {JsonSerializer.Serialize(g.Report.Race)}");
            Assert.Equal(scenenames.track(Track), g.Report.Scene);
            var race = g.Report.Race!;
            Assert.True(race.Online);
            Assert.Equal("player", race.Opponent);
            Assert.NotNull(race.Result);
        }

        // The first in made the room and pays its stake when it starts the race; the second joined a room of the
        // same stake and pays none.
        var m = first.Report.Race!;
        var o = second.Report.Race!;
        Assert.Equal(Stake, m.StakePaid);
        Assert.Equal(Points - netmainmenu.challengeFee - Stake, m.PointsBefore);
        Assert.Equal(0, o.StakePaid);
        Assert.Equal(Points - netmainmenu.challengeFee, o.PointsBefore);

        // The faster car is first into the line on both screens: a win and its pay there, a loss with nothing
        // paid on the other.
        Assert.Equal("win", m.Result);
        Assert.Equal("loss", o.Result);
        foreach (var race in new[] { m, o })
        {
            bool win = race.Result == "win";
            Assert.Equal(win ? endpoint.winPoints : 0, race.PointsAfter - race.PointsBefore);
            Assert.Equal(win ? endpoint.winExp : 0, race.ExpAfter - race.ExpBefore);
        }
    }

    /// <summary>
    /// A --bot game waits in the lobby; a game alone online challenges, and the bot takes its room once the creator
    /// has waited, races it with the computer driver and wins by a distance against a slow autopilot: the game
    /// shows the loss, paid nothing, and its report names a bot as the opponent.
    /// </summary>
    [Fact]
    public void A_bot_takes_a_lone_players_room_and_races_it_to_a_result()
    {
        using var server = new LockstepServer();
        var bot = server.Game("bot", points: null, "--bot", "--bot-wait", "2");
        server.StepUntil(() => bot.Engine.Log.Contains("bot: in the lobby"), 60, "the bot in the lobby");
        var human = server.Game("human", Points, Racer(100, "off"));
        server.StepUntil(() => human.Closed, RaceLimitSeconds, "the game at a result");
        // The bot's own leave comes a few seconds after its finish, which came before the person's.
        server.StepUntil(() => bot.Engine.Log.Contains("leaving the room: race over"), 10, "the bot out of the room");
        output.WriteLine(bot.Log);

        var race = human.Report.Race!;
        output.WriteLine(JsonSerializer.Serialize(race));
        Assert.Equal(scenenames.track(Track), human.Report.Scene);
        Assert.True(race.Online);
        Assert.Equal("bot", race.Opponent);
        // The bot's car crossed first and said so: its finish counted as its own there, not as the computer's.
        Assert.Equal("loss", race.Result);
        Assert.NotNull(race.OpponentFinishS);
        Assert.Equal(Stake, race.StakePaid);
        Assert.Equal(race.PointsBefore, race.PointsAfter);

        Assert.Contains("bot: driving race 1 on " + scenenames.track(Track), bot.Log);
        Assert.Contains("leaving the room: race over (Win)", bot.Log);
        // the win was booked in the bot's own profile, in its own folder, at its next frame
        server.StepFor(0.5);
        Assert.Equal(endpoint.winExp,
            JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server.FolderOf("bot"), "data", "profile.json"))).RootElement.GetProperty("exp").GetInt32());
        // the person's room is the only one: a bot never makes one
        lock (server.ServerLog) Assert.Single(server.ServerLog, l => l.Contains("room created"));
    }
}
