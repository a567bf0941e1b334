/*
 * Loads the game's real scenes through RaceSceneRig or Garage.MenuRun and checks the two helpers
 * they carry: the screenshot component on F12 and the sliding infotext notice. Each test brings a
 * scene to a known state, runs the engine for a span worked out from the notice's own
 * animationSpeed and visualtime, and then reads IsShowing, the text or the position. The last two
 * tests use the notice as the outlet for other code, the race finish and the SaveNotices watcher.
 * Rigs and temporary folders are made anew in each test, so no test leans on another.
 */
using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Game.settings;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Services;

/// <summary>The game's own scenes: their screenshot key and their sliding notice.</summary>
public sealed class SceneNoticeTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Fails when the active scene holds no notice or more than one, so it cannot be used on the
    /// sandbox scene.
    /// </summary>
    private static infotext NoticeOf(Pitstake.Platform.Core.Engine engine) => Assert.Single(engine.ActiveScene.FindObjectsOfType<infotext>());

    [Theory]
    [InlineData(scenenames.netmain, true)]
    [InlineData(scenenames.testnet1, true)]
    [InlineData(scenenames.testnet3, true)]
    [InlineData(scenenames.training1, true)]
    [InlineData(scenenames.training2, true)]
    [InlineData(SandboxScene.Name, false)]
    public void Every_scene_takes_a_screenshot_on_F12_and_the_menu_and_tracks_have_a_notice_out_of_sight_until_shown(string sceneName, bool notice)
    {
        using var rig = RaceSceneRig.Load(sceneName);
        var shot = Assert.Single(rig.Scene.FindObjectsOfType<screenshot>());
        Assert.True(shot.active);
        Assert.False(shot.continious);
        Assert.False(shot.clearcanvas);
        Assert.Equal(InputAction.Screenshot, shot.binding);
        Assert.NotNull(rig.Engine.Find(objectnames.Canvas)!.GetComponent<Canvas>());

        // Requested counts the captures asked for, so the check does not depend on a picture file
        // being written.
        var captures = ScreenCaptures.Of(rig.Engine);
        rig.Input.Hold(Key.F12);
        rig.Engine.Step();
        rig.Input.Release(Key.F12);
        rig.Engine.Step();
        Assert.Equal(1, captures.Requested);

        var notices = rig.Scene.FindObjectsOfType<infotext>();
        if (!notice)
        {
            Assert.Empty(notices);
            return;
        }
        var info = Assert.Single(notices);
        Assert.Same(info, infotext.instance);
        // The menu greets a first start (as every test's fresh folder is): that notice ends first.
        rig.Engine.RunFor(120 * info.animationSpeed + info.visualtime + 1f);
        // The wait allowed 60 animation steps for each slide, in and out, plus the time on show
        // and a second to spare.
        Assert.False(info.IsShowing);
        var rect = info.GetComponent<RectTransform>()!;
        // Kept so that the end of the test can require the notice to return to exactly this place,
        // with no drift from the slides.
        var rest = rect.AnchoredPosition;
        // At rest just above the top edge; shown, all of it on the screen, over nothing it would hide for long.
        Assert.True(rect.GetScreenRect(Screen).Max.Y <= 0f, $"the notice at rest is in sight at {rect.GetScreenRect(Screen)}");
        info.show("hello");
        // Long enough for the slide in, with half a second over; that margin has to stay below
        // visualtime, or the notice would already be leaving when it is measured.
        rig.Engine.RunFor(60 * info.animationSpeed + 0.5f);
        var shown = rect.GetScreenRect(Screen);
        // Y grows downwards from the top edge, so 0 or more means the top is not cut off, and the
        // notice must end within the first 70 of 720 units.
        Assert.True(shown.Y >= 0f && shown.Max.Y <= 70f, $"the notice is read at {shown}");
        // Covers what is left of the time on show and the slide out.
        rig.Engine.RunFor(60 * info.animationSpeed + info.visualtime + 1f);
        Assert.False(info.IsShowing);
        Assert.Equal(rest, rect.AnchoredPosition);
    }

    [Fact]
    public void The_first_start_greets_the_player_and_a_later_one_does_not()
    {
        var data = Directory.CreateTempSubdirectory("pitstake-notice-").FullName;
        try
        {
            // Both runs use the same data and config folders, and this one is closed before the
            // second starts, as in a real restart.
            using (var first = new Garage.MenuRun(Path.Combine(data, "data"), Path.Combine(data, "config")))
            {
                first.Engine.Step();
                Assert.True(NoticeOf(first.Engine).IsShowing);
                Assert.Equal(FirstStartHint.Hint, NoticeOf(first.Engine).mytext!.Value);
            }
            using var later = new Garage.MenuRun(Path.Combine(data, "data"), Path.Combine(data, "config"));
            // A greeting would be up by now: the first run showed it after a single step.
            later.Engine.RunFor(1f);
            Assert.False(NoticeOf(later.Engine).IsShowing);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(0f, true)]      // no best yet: the first finish is one
    [InlineData(1000f, true)]
    [InlineData(0.001f, false)] // slower than the stored best
    public void A_finish_that_sets_the_best_time_says_so(float storedBest, bool best)
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(),
            register: e => e.Prefs.SetFloat(SettingsKeys.BestTime(scenenames.testnet1), storedBest));
        rig.RunToGo();
        // Half a second puts the race time between the two stored bests, slower than 0.001 and
        // faster than 1000, so the rows give opposite answers.
        rig.Engine.RunFor(0.5f);
        var notice = NoticeOf(rig.Engine);
        // Nothing may be showing before the finish, or the check after it could pass on an
        // unrelated notice.
        Assert.False(notice.IsShowing);
        rig.Status.arrived(objecttags.Player);
        rig.Engine.Step();
        Assert.Equal(best, notice.IsShowing);
        if (best) Assert.Equal(racehud.BestTimeNotice, notice.mytext!.Value);
    }

    [Fact]
    public void In_a_race_a_save_problem_waits_for_the_notice_under_way_instead_of_being_lost()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet2, RaceSceneRig.OfflineRace());
        var info = NoticeOf(rig.Engine);
        var watcher = rig.Engine.FindObjectOfType<SaveNotices>()!;
        // The watcher must hold the very notice the race uses; with a second one the two messages
        // could not wait for each other.
        Assert.Same(info, watcher.sliding);
        // Shown first, so that the save problem turns up while the notice is taken.
        info.show(racehud.BestTimeNotice);
        // The settings folder turns into a file: the next settings write cannot land.
        if (Directory.Exists(rig.Engine.ConfigDir)) Directory.Delete(rig.Engine.ConfigDir, recursive: true);
        // Makes sure the parent folder exists, since the file that takes the config folder's name
        // is written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Engine.ConfigDir)!);
        File.WriteAllText(rig.Engine.ConfigDir, "in the way");
        try
        {
            rig.Engine.Prefs.SetFloat("probe", 1f);
            // Forces the write, and so its failure, at once; the two steps after it give the
            // watcher time to notice.
            rig.Engine.Prefs.Flush();
            rig.Engine.Step(2);
            // The problem is already known here, yet the text on show has not been replaced.
            Assert.Equal(racehud.BestTimeNotice, info.mytext!.Value);
            // Long enough for the first notice to run its full course and for the waiting one to
            // take its place.
            rig.Engine.RunFor(120 * info.animationSpeed + info.visualtime + 1f);
            Assert.True(info.IsShowing);
            Assert.StartsWith("Your settings cannot be saved", info.mytext.Value);
        }
        finally
        {
            // Runs before the rig is disposed, because a using declaration ends only with the
            // method.
            File.Delete(rig.Engine.ConfigDir);
        }
    }
}
