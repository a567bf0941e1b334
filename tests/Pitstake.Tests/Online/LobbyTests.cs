using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The online screen of the real menu scene: its choosers, the challenge fee and the notice line.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private MenuRun Start(int points)
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = points;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        return new MenuRun(folder.DataDir, folder.ConfigDir);
    }

    private static netmainmenu Lobby(MenuRun run) => run.Engine.FindObjectOfType<netmainmenu>()!;

    private static string Shown(MenuRun run, string text) => run.Find<Text>(text).Value;

    private static bool ChoosersShown(MenuRun run) =>
        run.Find<RectTransform>("Track chooser").GameObject.ActiveSelf && run.Find<RectTransform>("Stake chooser").GameObject.ActiveSelf;

    /// <summary>
    /// A few chooser presses from the opened screen, as "any" (the switch to any track), "pick" (to a track),
    /// "+"/"-" (stake) and "&gt;"/"&lt;" (track); what the screen shows after them.
    /// </summary>
    [Theory]
    [InlineData(100, "pick", "track 1", "10", true)]
    [InlineData(100, "pick > > >", "track 3", "10", true)]      // the track stops at 3
    [InlineData(100, "pick <", "track 1", "10", true)]          // and at 1
    [InlineData(100, "pick > + +", "track 2", "30", true)]
    [InlineData(35, "pick + + +", "track 1", "30", true)]       // 40 would be above the 35 points
    [InlineData(100, "pick -", "track 1", "10", true)]          // the stake stays at 10 or more
    [InlineData(100, "pick > + any", "Random", "0", false)]
    [InlineData(100, "pick > + any pick", "track 1", "10", true)] // a new pick restarts at track 1, stake 10
    [InlineData(9, "pick", "Random", "0", false)]               // too few points for a stake: back to any track
    public void The_choosers_keep_track_and_stake_in_range(int points, string presses, string track, string stake, bool choosers)
    {
        using var run = Start(points);
        var lobby = Lobby(run);
        // The screen is not opened here, so the fee does not come off the points the stake is checked against.
        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "pick": run.Find<Slider>("pit").Value = 1f; break;
                case "any": run.Find<Slider>("pit").Value = 0f; break;
                case "+": lobby.pitmore(); break;
                case "-": lobby.pitless(); break;
                case ">": lobby.nexttrack(); break;
                case "<": lobby.prevtrack(); break;
            }
        }
        run.Engine.Step();

        Assert.Equal((track, stake, choosers), (Shown(run, "trackName"), Shown(run, "pitValu"), ChoosersShown(run)));
        int expectedTrack = track == netmainmenu.randomName ? 0 : int.Parse(track["track ".Length..]);
        Assert.Equal((expectedTrack, int.Parse(stake)), (lobby.TrackChoice, lobby.StakeChoice));
    }

    [Fact]
    public void Too_few_points_for_a_stake_says_so_and_puts_the_switch_back()
    {
        using var run = Start(9);
        run.Find<Slider>("pit").Value = 1f;
        run.Engine.Step();

        Assert.Equal(netmainmenu.notEnoughPoints, Shown(run, "infoText"));
        Assert.Equal(0f, run.Find<Slider>("pit").Value);
    }

    [Theory]
    [InlineData(4, 4, 0, false)]
    [InlineData(5, 0, 1, true)]
    [InlineData(120, 115, 1, true)]
    public void Opening_the_screen_reserves_the_fee_without_saving_it(int points, int left, int reserved, bool startShown)
    {
        using var run = Start(points);
        run.Click(MenuScene.OnlineButtonName);
        run.Engine.RunFor(1f);

        Assert.True(run.Shown("Online screen"));
        Assert.Equal((left, reserved, startShown), (run.Profile.points, run.Profile.reservetochallenge, run.Shown("startCallengeButton")));
        Assert.Equal(left.ToString(), Shown(run, "pointsnum"));
        Assert.Equal(startShown ? "" : netmainmenu.needFee, Shown(run, "infoText"));
        // Only a later save writes the reservation: the file still holds the points from before.
        Assert.Equal(points, playerdataform.FromJson(File.ReadAllBytes(saveload.instance.FilePath)).points);
    }

    [Fact]
    public void Back_gives_the_fee_back_once_and_resets_the_choice()
    {
        using var run = Start(50);
        run.Click(MenuScene.OnlineButtonName);
        run.Find<Slider>("pit").Value = 1f;
        Lobby(run).pitmore();
        run.Tap(Key.Escape);
        run.Engine.Step();

        Assert.False(run.Shown("Online screen"));
        Assert.Equal((50, 0), (run.Profile.points, run.Profile.reservetochallenge));
        Assert.Equal(50, playerdataform.FromJson(File.ReadAllBytes(saveload.instance.FilePath)).points);
        Assert.Equal((netmainmenu.randomName, "0"), (Shown(run, "trackName"), Shown(run, "pitValu")));

        // Opened again, the challenge starts on any track, whatever the switch was left at.
        run.Click(MenuScene.OnlineButtonName);
        Assert.Equal((0f, false), (run.Find<Slider>("pit").Value, ChoosersShown(run)));
        run.Click("challengaBackButton");

        // With nothing reserved it does nothing at all, not even to the choosers' displays.
        run.Find<Slider>("pit").Value = 1f;
        Lobby(run).backnotchallenge();
        Assert.Equal((50, "track 1", "10"), (run.Profile.points, Shown(run, "trackName"), Shown(run, "pitValu")));
    }

    [Fact]
    public void The_online_screen_is_reached_with_the_keys_and_left_with_the_pad()
    {
        using var run = Start(50);
        for (int i = 0; i < 40 && run.Ui.Focused?.Name != MenuScene.OnlineButtonName; i++) run.Tap(Key.Tab);
        Assert.Equal(MenuScene.OnlineButtonName, run.Ui.Focused?.Name);
        run.Tap(Key.Enter);
        Assert.True(run.Shown("Online screen"));
        Assert.Equal(45, run.Profile.points);
        // The focus moves onto the screen, so the switch is the first thing the keys reach.
        Assert.Equal("pit", run.Ui.Focused?.Name);

        run.Tap(GamepadButton.FaceRight);
        Assert.False(run.Shown("Online screen"));
        Assert.Equal(50, run.Profile.points);
    }

    [Fact]
    public void The_pad_walks_down_the_race_corner_to_the_online_button()
    {
        using var run = Start(50);
        for (int i = 0; i < 8 && run.Ui.Focused?.Name != "Race 3"; i++) run.Tap(GamepadButton.DpadDown);
        Assert.Equal("Race 3", run.Ui.Focused?.Name);
        run.Tap(GamepadButton.DpadDown);
        Assert.Equal(MenuScene.OnlineButtonName, run.Ui.Focused?.Name);
        run.Tap(GamepadButton.FaceDown);
        Assert.True(run.Shown("Online screen"));
    }

    [Fact]
    public void A_notice_is_emptied_five_seconds_after_it_began_even_when_another_replaced_it()
    {
        using var run = Start(3);
        var lobby = Lobby(run);
        lobby.choosetrack(1f);
        double first = run.Engine.Time.TimeExact;
        run.Engine.RunFor(3f);
        lobby.checkforchallenge();
        Assert.Equal(netmainmenu.needFee, Shown(run, "infoText"));

        // Just before the first notice's five seconds the second is still there; just after, the line is empty.
        run.Engine.RunFor((float)(first + netmainmenu.infoSeconds - run.Engine.Time.TimeExact) - 0.05f);
        Assert.Equal(netmainmenu.needFee, Shown(run, "infoText"));
        run.Engine.RunFor(0.1f);
        Assert.Equal("", Shown(run, "infoText"));
    }

    [Fact]
    public void Without_a_network_the_challenge_stays_open_and_says_why()
    {
        using var run = Start(50);
        run.Engine.Services.Set(new Reachability.Fixed(false));
        run.Click(MenuScene.OnlineButtonName);
        run.Click("startCallengeButton");

        Assert.Equal(netmainmenu.noInternet, Shown(run, "infoText"));
        Assert.True(run.Shown("challengePanel"));
        Assert.True(run.Shown("challengaBackButton"));
        Assert.Equal((45, 1), (run.Profile.points, run.Profile.reservetochallenge));
        Assert.False(Lobby(run).Searching);
    }
}
