using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The real menu scene over profile and settings files that cannot be read or written.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string ProfileFile => Path.Combine(folder.DataDir, "profile.json");
    private string PrefsFile => Path.Combine(folder.ConfigDir, PreferenceStore.FileName);

    private void StoreProfile(int points)
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = points;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(ProfileFile, form.ToJson());
    }

    private MenuRun Start() => new(folder.DataDir, folder.ConfigDir);

    private static FadingNotice Notice(MenuRun run) => run.Engine.FindObjectOfType<FadingNotice>()!;

    private static int Lines(MenuRun run, string text) => run.Engine.Log.Recent.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_locked_profile_keeps_its_points_on_disk_while_the_garage_saves_and_the_player_is_told()
    {
        StoreProfile(4321);
        var run = Start();
        using (run)
        {
            // As the garage stored it, with the paint its picker reported.
            byte[] before = File.ReadAllBytes(ProfileFile);
            using (TempFolder.Lock(ProfileFile))
            {
                // Reopen the menu under the lock: its store reads the file now.
                run.Engine.Scenes.LoadNow(Game.content.MenuScene.Name);
                run.Engine.Step(3);
                run.Click("Next car");
                run.Click("Previous car");
                run.Engine.Step();

                Assert.Equal("50", run.Find<Text>("pointsText").Value);
                Assert.Equal(SaveProblemKind.CannotRead, saveload.instance.Status.Problem?.Kind);
                Assert.True(saveload.instance.Status.Unsaved >= 2);
                Assert.True(Notice(run).IsShown);
                Assert.Contains("Your progress cannot be saved: the stored file cannot be read", Notice(run).Message);
                Assert.Contains(ProfileFile, Notice(run).Message);
                Assert.Equal(1, Lines(run, "cannot read"));
            }
            Assert.Equal(before, File.ReadAllBytes(ProfileFile));

            // The lock is gone: the next save finds the player's profile, which takes over, and the garage shows it.
            // Showing a car stores the paint its picker reports, so the file may gain a paint; the progress stays.
            run.Click("Next car");
            run.Engine.Step();
            var stored = playerdataform.FromJson(File.ReadAllBytes(ProfileFile));
            Assert.Equal(4321, stored.points);
            Assert.Equal(4321, run.Profile.points);
            Assert.Equal("4321", run.Find<Text>("pointsText").Value);
        }
    }

    [Fact]
    public void In_a_folder_that_refuses_writes_a_purchase_says_it_was_not_saved_and_the_notice_fades_in_game_time()
    {
        StoreProfile(400);
        byte[] before = File.ReadAllBytes(ProfileFile);
        TempFolder.RefuseWritesTo(ProfileFile);
        using var run = Start();
        var notice = Notice(run);

        Assert.True(notice.IsShown);
        Assert.StartsWith("Your progress cannot be saved", notice.Message);
        run.Engine.RunFor(notice.holdSeconds + notice.fadeSeconds + 0.1f);
        Assert.False(notice.IsShown);

        run.Click("Next car");
        run.Engine.RunFor(notice.holdSeconds + notice.fadeSeconds + 0.1f);
        // The press lands in the click's second frame, and the store serves its save in that same frame.
        run.Click("buyButton");

        // The purchase stands for this session, as the garage's rules say, but is not shown as kept.
        Assert.Equal(1, run.Profile.ownershipStatus[1]);
        Assert.True(notice.IsShown);
        Assert.StartsWith("Not saved. Your progress cannot be saved", notice.Message);
        Assert.Equal(before, File.ReadAllBytes(ProfileFile));
        Assert.Equal(1, Lines(run, "cannot write"));

        run.Engine.RunFor(notice.holdSeconds);
        Assert.True(notice.IsShown);
        Assert.InRange(notice.group!.Alpha, 0.999f, 1f);
        run.Engine.RunFor(notice.fadeSeconds / 2);
        Assert.InRange(notice.group!.Alpha, 0.05f, 0.95f);
        run.Engine.RunFor(notice.fadeSeconds / 2 + 0.1f);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void A_damaged_profile_kept_aside_is_named_in_the_notice()
    {
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllText(ProfileFile, "{\"points\": 43");

        using var run = Start();

        var kept = Assert.Single(TempFolder.Siblings(ProfileFile, ".unreadable-"));
        Assert.True(Notice(run).IsShown);
        Assert.Contains("a new one was started", Notice(run).Message);
        Assert.Contains(kept, Notice(run).Message);
    }

    [Fact]
    public void A_sound_start_shows_no_notice()
    {
        StoreProfile(400);

        using var run = Start();
        run.Click("Next car");
        run.Click("buyButton");

        Assert.False(Notice(run).IsShown);
    }

    /// <summary>
    /// Drags the named slider from its left end to its right over <paramref name="frames"/> frames, lets go and
    /// runs a few frames more; <paramref name="afterFrame"/> runs after each frame.
    /// </summary>
    private static void Drag(MenuRun run, string slider, int frames, Action afterFrame)
    {
        var rect = run.Find<RectTransform>(slider).GetScreenRect(run.Ui.ScreenSize);
        run.Input.IsPointerDown = true;
        for (int f = 0; f <= frames; f++)
        {
            run.Input.PointerPosition = new Vector2(rect.X + rect.Width * f / frames, rect.Y + rect.Height / 2);
            run.Engine.Step();
            afterFrame();
        }
        run.Input.IsPointerDown = false;
        for (int f = 0; f < 5; f++)
        {
            run.Engine.Step();
            afterFrame();
        }
    }

    private static int DragAndCountWrites(MenuRun run, string slider, int frames, string file)
    {
        int writes = 0;
        string? seen = File.Exists(file) ? File.ReadAllText(file) : null;
        Drag(run, slider, frames, () =>
        {
            string? now = File.Exists(file) ? File.ReadAllText(file) : null;
            if (now != seen) writes++;
            seen = now;
        });
        return writes;
    }

    [Fact]
    public void A_slider_dragged_over_many_frames_writes_the_settings_once()
    {
        using var run = Start();
        run.Click("Settings button");
        run.Engine.Step(3);

        int writes = DragAndCountWrites(run, "volume", frames: 24, PrefsFile);

        Assert.Equal(1, writes);
        Assert.Equal(1f, run.Engine.Audio.MasterVolume);
        using var after = folder.NewEngine();
        Assert.Equal(1f, after.Prefs.GetFloat(prefkeys.volume, -1f));
    }

    [Fact]
    public void Settings_that_cannot_be_read_keep_their_file_through_a_drag_and_the_player_is_told()
    {
        Directory.CreateDirectory(folder.ConfigDir);
        const string stored = "{\"controls\": 1, \"quality\": 2.0, \"playerid\": 0}";
        File.WriteAllText(PrefsFile, stored);
        using (TempFolder.Lock(PrefsFile))
        {
            using var run = Start();
            run.Click("Settings button");
            Drag(run, "volume", frames: 24, () => { });

            Assert.Equal(1f, run.Engine.Prefs.GetFloat(prefkeys.volume, -1f));
            Assert.Contains("Your settings cannot be saved: the stored file cannot be read", Notice(run).Message);
            Assert.Contains(PrefsFile, Notice(run).Message);
            Assert.Equal(1, Lines(run, "Preferences: cannot read"));
            // Leaving the game while the lock holds: still nothing written over the file.
            run.Engine.Dispose();
        }
        Assert.Equal(stored, File.ReadAllText(PrefsFile));
    }
}
