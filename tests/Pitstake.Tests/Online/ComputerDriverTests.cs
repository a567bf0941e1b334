using Pitstake.Desktop.Bot;
using Pitstake.Game.content;
using Pitstake.Game.content.race;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.UI;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>
/// A --bot's driver in the other player's engine, against the real lobby and the real relay server, all on the
/// rig's game time: it takes the room only once its creator has waited, and the lobby and the race HUD say
/// that the opponent is a computer driver.
/// </summary>
public sealed class ComputerDriverTests
{
    private const float Frame = OnlineRig.Frame;

    private static LobbyBot BotIn(OnlineRig rig, int waitSeconds)
    {
        var engine = rig.Opponent!;
        BotScene.Register(engine);
        return LobbyBot.AddTo(engine, TimeSpan.FromSeconds(waitSeconds));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_bot_takes_the_room_once_its_creator_has_waited_and_the_lobby_and_hud_say_it_is_a_computer_driver(int waitSeconds)
    {
        using var rig = new OnlineRig(points: 100, withOpponent: true);
        var bot = BotIn(rig, waitSeconds);
        rig.StepUntil(() => rig.OpponentRelay.InLobby);
        // The bot asks every second from now on; the room does not exist yet.
        rig.Challenge(0, 0);
        double created = rig.StepUntil(() => rig.Relay.InRoom);
        Assert.DoesNotContain(netmainmenu.computerDriverInfo, rig.Info);

        double joined = rig.StepUntil(() => rig.OpponentRelay.InRoom, maxSeconds: waitSeconds + 3);
        // Seen on the game's side a frame after the server made the room; asked once a second.
        Assert.InRange(joined - created, waitSeconds - 2 * Frame, waitSeconds + LobbyBot.JoinIntervalSeconds + 4 * Frame);

        rig.StepUntil(() => rig.Info.Contains(netmainmenu.computerDriverInfo), maxSeconds: 0.5);
        Assert.Equal(MenuScene.Name, rig.Scene);
        var opponent = Assert.Single(rig.Relay.CurrentRoom!.Players, p => !p.IsLocal);
        Assert.True(PlayerKind.IsComputerDriver(opponent));

        rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 3);
        var label = rig.Engine.ActiveScene.Find("opponent kind", includeInactive: true)!;
        rig.StepUntil(() => label.ActiveInHierarchy, maxSeconds: 1);
        Assert.Equal(racehud.ComputerDriver, label.GetComponent<Text>()!.Value);
        Assert.Equal(0, bot.RacesDriven);
    }

    [Fact]
    public void A_person_for_an_opponent_is_never_called_a_computer_driver()
    {
        using var rig = new OnlineRig(points: 100, withOpponent: true);
        rig.OpponentInLobby();
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Relay.InRoom);
        rig.OpponentRelay.JoinRandomRoom();
        bool said = false;
        rig.StepUntil(() =>
        {
            if (rig.Scene != MenuScene.Name) return true;
            said |= rig.Info.Contains(netmainmenu.computerDriverInfo);
            return false;
        }, maxSeconds: 5);
        rig.RunFor(1);
        Assert.False(said);
        Assert.False(rig.Engine.ActiveScene.Find("opponent kind", includeInactive: true)!.ActiveInHierarchy);
    }

    /// <summary>
    /// Nothing listens for the first attempts, then the server is there; after that connection is lost the
    /// next attempt comes after the first wait again. The waits are game time, to the frame.
    /// </summary>
    [Fact]
    public void A_lost_server_is_tried_again_after_1_2_4_up_to_30_seconds_of_game_time()
    {
        double now = 0;
        var hub = new MemoryTransportHub(() => TimeSpan.FromSeconds(now));
        var server = new RelayServer(hub.Server, new ServerSettings(), () => TimeSpan.FromSeconds(now));
        server.Start();
        using var engine = TestEngine.Create();
        BotScene.Register(engine);
        engine.Scenes.LoadNow(BotScene.Name);
        const int failures = 8;
        int attempts = 0;
        var relay = RelayClient.Of(engine);
        relay.Clock = () => now;
        relay.TransportFactory = () => ++attempts <= failures ? throw new InvalidOperationException("nothing listens") : hub.CreateClient();
        var bot = LobbyBot.AddTo(engine, TimeSpan.FromSeconds(8));

        void StepUntil(Func<bool> done, double maxSeconds)
        {
            double from = now;
            while (!done())
            {
                Assert.True(now - from <= maxSeconds, $"not reached within {maxSeconds} s of game time");
                engine.Step(1, Frame);
                server.Poll();
                now += Frame;
            }
        }

        StepUntil(() => relay.InLobby, maxSeconds: 200);
        double[] waits = [1, 2, 4, 8, 16, 30, 30, 30];
        Assert.Equal(waits.Length + 1, bot.ConnectAttempts.Count);
        for (int i = 0; i < waits.Length; i++)
            Assert.InRange(bot.ConnectAttempts[i + 1] - bot.ConnectAttempts[i], waits[i], waits[i] + 2 * Frame);

        double lost = now;
        relay.Disconnect();
        StepUntil(() => relay.InLobby, maxSeconds: 5);
        Assert.Equal(waits.Length + 2, bot.ConnectAttempts.Count);
        Assert.InRange(bot.ConnectAttempts[^1] - lost, ReconnectBackoff.FirstSeconds, ReconnectBackoff.FirstSeconds + 2 * Frame);
        Assert.Equal(BotScene.Name, engine.ActiveScene.Name);
    }

    [Fact]
    public void The_back_off_doubles_to_30_seconds_and_starts_again_after_a_connection()
    {
        var backoff = new ReconnectBackoff();
        double[] seen = [.. Enumerable.Range(0, 8).Select(_ => backoff.Next())];
        Assert.Equal([1, 2, 4, 8, 16, 30, 30, 30], seen);
        backoff.Reset();
        Assert.Equal(1, backoff.Next());
    }
}
