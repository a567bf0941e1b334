/*
 * Plays the track scenes from loading to the finish and checks what the player would meet:
 * training, the offline and online set-up, countdown, win, loss, a broken track and the way back
 * to the menu. Each test loads a RaceSceneRig with the preference keys that choose the kind of
 * race; Load also runs the first frame, so the objects have started when the checks begin. Tests
 * about driving or the finish then call RunToGo, and DropIntoFinish places the car on the line
 * instead of driving it there.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pitstake.Game.ai;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.settings;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Pitstake.Tests.Content.Tracks;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class RaceSceneTests
{
    /// <summary>
    /// Offline, no training, player in car 0 against car 1; the paint test relies on these two
    /// indices when it picks its templates.
    /// </summary>
    private static readonly (string, int)[] Race = RaceSceneRig.OfflineRace();

    /// <summary>
    /// The tag sits on the car's collider child, not on its root object.
    /// </summary>
    private static string TagOf(carcontr car) => car.GameObject.Transform.Find(objectnames.collider)!.GameObject.Tag;

    /// <summary>
    /// No keys are written at all, so this covers the defaults the game falls back on when the menu
    /// has stored nothing.
    /// </summary>
    [Theory]
    [InlineData("testnet1")]
    [InlineData("testnet2")]
    [InlineData("testnet3")]
    public void With_no_keys_a_track_is_a_training_drive_in_car_0_without_countdown_or_finish(string scene)
    {
        using var rig = RaceSceneRig.Load(scene);

        var car = Assert.Single(rig.Cars);
        Assert.Equal(CarTemplates.All[0].Name, car.Name);
        Assert.True(car.offline);
        Assert.False(car.GetComponent<Body>()!.IsKinematic);
        Assert.Null(rig.Finish);
        Assert.Null(rig.Opponent);
        Assert.Equal(startpanel.startedPriority, rig.StartCamera.Priority);
        Assert.False(rig.Countdown.mypanel!.ActiveSelf);
        Assert.Same(car, rig.Engine.FindObjectOfType<netmwnu>()!.player);
        // Already set after the single frame Load runs, as no countdown comes first.
        Assert.NotNull(rig.Status.goTime);
    }

    [Fact]
    public void An_offline_race_spawns_a_frozen_computer_driven_opponent_and_the_finish_line()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));

        var opponent = rig.Opponent!;
        Assert.Equal(CarTemplates.All[3].Name, opponent.Name);
        // Kinematic means the physics does not move the car: it is held for the countdown although
        // its driver is already enabled.
        Assert.True(opponent.GetComponent<Body>()!.IsKinematic);
        var driver = opponent.GetComponent<carsteeringai>()!;
        Assert.True(driver.Enabled);
        Assert.Same(rig.Scene.Find(Pitstake.Game.content.tracks.TrackBuilder.PathName)!.Transform, driver.path);
        Assert.NotEmpty(driver.path!.GameObject.GetComponent<waypoint>()!.Waypoints!);
        Assert.False(rig.Player.GetComponent<carsteeringai>()!.Enabled);
        Assert.Equal(objecttags.AI, TagOf(opponent.GetComponent<carcontr>()!));
        Assert.Equal(objecttags.Player, TagOf(rig.Player));
        Assert.Equal(2, rig.Cars.Count);

        var finish = rig.Finish!;
        Assert.Equal(objectnames.endpoint, finish.Name);
        Assert.False(finish.ended);
        Assert.False(finish.online);
        Assert.Same(rig.Scene.Find("winpanel", includeInactive: true), finish.winpanel);
        Assert.Same(rig.Scene.Find("lostpanel", includeInactive: true), finish.lostpanel);
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);

        // The start camera is live over the driving camera until "Go"; the driving camera outranks it after.
        var live = rig.Engine.FindObjectOfType<CameraSwitch>()!;
        // The higher priority wins. The start camera begins above the driving camera and drops to
        // startedPriority, below it, at "Go"; a driving priority outside these two values would
        // break the change of view.
        Assert.True(rig.StartCamera.Priority > live.livePriority);
        Assert.True(live.livePriority > startpanel.startedPriority);
    }

    [Fact]
    public void The_same_car_for_both_gives_two_of_one_template_and_only_the_opponent_is_tagged_AI()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet2, RaceSceneRig.OfflineRace(otherid: 1, playerid: 1));

        Assert.Equal(2, rig.Cars.Count);
        Assert.All(rig.Cars, c => Assert.Equal(CarTemplates.All[1].Name, c.Name));
        // Both cars have the same name here, so the tag is what tells them apart.
        Assert.Single(rig.Cars, c => TagOf(c) == objecttags.AI);
        Assert.Equal(objecttags.Player, TagOf(rig.Player));
        Assert.NotSame(rig.Player.GameObject, rig.Opponent);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, null)]
    [InlineData(0f, 1f, 1f, "red")]
    public void The_players_paint_comes_from_the_profile_and_zero_keeps_the_template_colour(float h, float s, float v, string? expected)
    {
        // Taken from a freshly built car, so the test does not repeat the template's colour as a
        // number.
        var template = CarTemplates.All[0].Build().GetComponent<carcolor>()!.getcolor();
        // The colour must be in the profile before the cars start, hence beforeStart: it runs
        // after the scene has loaded and before the first frame.
        using var rig = RaceSceneRig.Load(scenenames.testnet1, Race,
            beforeStart: _ => saveload.instance.dataform.carsColor[0] = new Vector3(h, s, v));

        var paint = rig.Player.GetComponent<carcolor>()!.getcolor();
        // The profile holds hue, saturation and value. (0, 1, 1) is pure red, while (0, 0, 0),
        // which would be black, counts as no choice and leaves the template's colour.
        var want = expected is null ? template : new Color(1f, 0f, 0f, 1f);
        Assert.Equal(want, paint);
        // The opponent keeps its template's look whatever the profile says.
        var opponentTemplate = CarTemplates.All[1].Build().GetComponent<carcolor>()!.getcolor();
        Assert.Equal(opponentTemplate, rig.Opponent!.GetComponent<carcolor>()!.getcolor());
    }

    [Fact]
    public void The_countdown_holds_both_cars_and_lets_them_go_at_Go()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet3, Race);
        var opponent = rig.Opponent!.GetComponent<Body>()!;
        var player = rig.Player.GetComponent<Body>()!;
        var label = rig.Countdown.info!;
        var words = new List<string>();

        // The throttle is down through the whole countdown, so a car that was not held would leave
        // its start position.
        rig.Input.Hold(Pitstake.Platform.Input.Key.W);
        var start = player.Transform.Position;
        // The 30 s limit turns a countdown that never ends into a failed assertion below instead
        // of an endless loop.
        while (rig.Status.goTime is null && rig.Engine.Time.Now < 30f)
        {
            Assert.True(opponent.IsKinematic);
            Assert.True(player.IsKinematic);
            Assert.False(rig.Countdown.controlepanel!.ActiveSelf);
            // Keeps a word only when the label changes, which gives the order of the words
            // whatever number of frames each stays. As the loop ends once goTime is set, "Go" must
            // already be on the label before that.
            if (words.Count == 0 || words[^1] != label.Value) words.Add(label.Value);
            rig.Engine.Step();
        }

        Assert.NotNull(rig.Status.goTime);
        Assert.Equal(["Steady", "Ready", "Go"], words.Take(3));
        Assert.Equal(start, player.Transform.Position);
        Assert.False(opponent.IsKinematic);
        Assert.False(player.IsKinematic);
        Assert.True(rig.Countdown.controlepanel!.ActiveSelf);
        Assert.Equal(startpanel.startedPriority, rig.StartCamera.Priority);

        rig.Engine.RunFor(3f);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 5f, "the player's car drives off after Go");
        Assert.True(opponent.Velocity.Length() > 2f, "the opponent drives off after Go");
        Assert.False(rig.Countdown.mypanel!.ActiveSelf);
    }

    [Fact]
    public void In_an_online_race_the_offline_set_up_removes_itself()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, [(prefkeys.online, 1), (prefkeys.train, 0)]);
        // A second frame after the one in Load, so that the removal has taken effect before the
        // scene is searched.
        rig.Engine.Step();

        Assert.Null(rig.Engine.FindObjectOfType<offlinespawner>());
        Assert.Empty(rig.Cars);
        Assert.Null(rig.Finish);
    }

    [Fact]
    public void A_win_books_50_points_and_100_experience_in_the_profile_file_and_the_best_time()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, Race);
        rig.RunToGo();
        // Taken before the finish, so the check is on what the win adds and not on a fixed total.
        int points = rig.Profile.points, exp = rig.Profile.exp;
        rig.Engine.RunFor(2f);

        // Two seconds after "Go" the opponent is still far from the line, so the player is first.
        // The few frames DropIntoFinish runs are why the time below may reach 2.2 s.
        rig.DropIntoFinish(rig.Player.GameObject);

        Assert.Equal(RaceResult.Win, rig.Status.result);
        Assert.True(rig.Scene.Find("winpanel")!.ActiveSelf);
        Assert.False(rig.Scene.Find("lostpanel", includeInactive: true)!.ActiveSelf);
        rig.Engine.Step();
        // Read back from disk, not from the profile in memory, so a win that was booked but not
        // saved fails.
        var saved = playerdataform.FromJson(File.ReadAllBytes(saveload.instance.FilePath));
        Assert.Equal((points + endpoint.winPoints, exp + endpoint.winExp), (saved.points, saved.exp));

        double finish = rig.Status.playerFinishS!.Value;
        Assert.InRange(finish, 2.0, 2.2);
        // Preferences hold floats, so the double is narrowed before the exact comparison; -1 would
        // show that nothing was stored.
        Assert.Equal((float)finish, rig.Engine.Prefs.GetFloat(SettingsKeys.BestTime("testnet1"), -1f));
        Assert.Contains(racehud.Clock(finish), rig.Scene.Find("best")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_best_time_is_kept_when_a_later_finish_is_slower()
    {
        // Stored through register, before the scene loads, because RaceStatus picks up the old
        // best as bestBefore. The finish comes at about 2 s, slower than 1.5 s.
        using var rig = RaceSceneRig.Load(scenenames.testnet2, Race,
            register: e => e.Prefs.SetFloat(SettingsKeys.BestTime("testnet2"), 1.5f));
        Assert.Equal(1.5f, rig.Status.bestBefore);
        rig.RunToGo();
        rig.Engine.RunFor(2f);

        rig.DropIntoFinish(rig.Player.GameObject);

        Assert.Equal(1.5f, rig.Engine.Prefs.GetFloat(SettingsKeys.BestTime("testnet2"), -1f));
    }

    [Fact]
    public void The_computer_driver_finishes_the_harbour_loop_and_the_player_then_sees_the_lose_panel()
    {
        // The hatchback: the car the computer drives round this loop in the fewest seconds.
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        rig.RunToGo();
        int points = rig.Profile.points;

        // Three minutes of game time at most: the track is drawn for a race of one to three.
        while (rig.Status.opponentFinishS is null && rig.Status.elapsedS < 180.0) rig.Engine.Step();

        Assert.NotNull(rig.Status.opponentFinishS);
        Assert.InRange(rig.Status.opponentFinishS!.Value, 60.0, 180.0);
        Assert.True(rig.Finish!.ended);
        // The player is second as soon as the opponent is home, but the panel waits until the
        // player crosses the line too.
        Assert.Equal(2, rig.Status.playerPlace);
        Assert.False(rig.Scene.Find("lostpanel", includeInactive: true)!.ActiveSelf);

        rig.DropIntoFinish(rig.Player.GameObject);

        Assert.Equal(RaceResult.Loss, rig.Status.result);
        Assert.True(rig.Scene.Find("lostpanel")!.ActiveSelf);
        Assert.False(rig.Scene.Find("winpanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal(points, rig.Profile.points);
    }

    [Fact]
    public void A_track_file_that_cannot_be_raced_on_goes_back_to_the_menu_with_its_message()
    {
        var broken = TrackFixture.Node();
        // A path with a single point gives the driver nowhere to go, and this is what makes the
        // track unfit for a race.
        broken["driverPath"] = JsonNode.Parse("""{ "referenceWord": "waypoint", "points": [ { "x": 0, "z": 20 } ] }""");
        using var rig = RaceSceneRig.Load("broken", register: e =>
            e.Scenes.Register("broken", s => RaceScene.Build(s, () => TrackFixture.Parse(broken), CarTemplates.All)));

        // Load asked for "broken" but the menu is active, so rig.Scene below searches the menu
        // scene.
        Assert.Equal(scenenames.netmain, rig.Engine.ActiveScene.Name);
        rig.Engine.Step();
        var logged = Assert.Single(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Contains("\"broken\"", logged.Text);
        Assert.Contains(TrackFixture.FileName, logged.Text);
        var notice = rig.Scene.Find("Notice")!.GetComponent<Text>()!;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Contains(TrackFixture.FileName, notice.Value);

        // Half a second past the display time; the stored message must be gone as well as the text
        // on screen.
        rig.Engine.RunFor(MenuNotice.ShowSeconds + 0.5f);
        Assert.False(notice.GameObject.ActiveInHierarchy);
        Assert.Equal("", rig.Engine.Prefs.GetString(SettingsKeys.MenuNotice, ""));
    }

    /// <summary>
    /// A null key stands for the pad's Start button.
    /// </summary>
    [Theory]
    [InlineData(Pitstake.Platform.Input.Key.Escape)]
    [InlineData(null)]
    public void Esc_and_the_pads_Start_open_the_pause_panel_whose_way_out_leads_to_the_menu(Pitstake.Platform.Input.Key? key)
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet2, Race);
        rig.RunToGo();
        if (key is { } k)
        {
            // Held for one frame and then released, which makes a single press.
            rig.Input.Hold(k);
            rig.Engine.Step();
            rig.Input.Release(k);
        }
        else
        {
            // The pad has to be reported as present before its button is held.
            rig.Input.IsGamepadAvailable = true;
            rig.Input.Hold(Pitstake.Platform.Input.GamepadButton.Start);
            rig.Engine.Step();
            rig.Input.Release(Pitstake.Platform.Input.GamepadButton.Start);
        }
        rig.Engine.Step();
        var pause = rig.Scene.Find("pauseOffline")!;
        Assert.True(pause.ActiveSelf);

        pause.GetComponentsInChildren<Button>().Single(b => b.Name == "Leave").Click();
        // Leaving takes loadmainSeconds before the menu loads; the extra 0.1 s carries the run
        // past that moment.
        rig.Engine.RunFor(netmwnu.loadmainSeconds + 0.1f);

        Assert.Equal(scenenames.netmain, rig.Engine.ActiveScene.Name);
    }
}
