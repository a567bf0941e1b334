/*
 * Exercises the preference store through real files in a temporary folder. A test typically sets
 * values on one engine, lets frames pass or disposes it, then opens another engine over the same
 * folder to see what reached the disk. The cases cover types and conversions, refused input, a
 * locked file, and how often changes are written. Timing counts in engine steps, so each test must
 * step, change scene or dispose before it expects a file.
 */
using System.Text.Json;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;
using Xunit;

namespace Pitstake.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees another's files.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => Path.Combine(folder.ConfigDir, PreferenceStore.FileName);

    [Fact]
    public void A_fresh_store_gives_each_reader_its_default_and_writes_nothing()
    {
        using var engine = folder.NewEngine();

        // Reading the same key with two defaults shows that the first default was not stored by
        // the read.
        Assert.Equal(2, engine.Prefs.GetInt("controls", 2));
        Assert.Equal(7, engine.Prefs.GetInt("controls", 7));
        Assert.Equal(0.25f, engine.Prefs.GetFloat("volume", 0.25f));
        Assert.Equal("none", engine.Prefs.GetString("bindings", "none"));
        Assert.False(engine.Prefs.HasKey("controls"));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void Values_are_on_disk_after_the_frame_that_follows_and_survive_a_restart_with_their_types()
    {
        var first = folder.NewEngine();
        first.Prefs.SetInt("playerid", 3);
        first.Prefs.SetFloat("volume", 0.35f);
        first.Prefs.SetFloat("quality", 4f);
        first.Prefs.SetInt("minus", -12);
        first.Prefs.SetString("bindings", "steer=A/D; throttle=W");
        first.Prefs.SetInt("playerid", 5);
        // The first step ends a frame that had changes, and the second brings none, which is what
        // lets the write happen.
        first.Step(2);
        // The first run is not closed: the file must already hold everything, as after a crash.
        Assert.False(first.Prefs.HasUnsavedChanges);

        using var second = folder.NewEngine();
        Assert.Equal(5, second.Prefs.GetInt("playerid", 0));
        Assert.Equal(0.35f, second.Prefs.GetFloat("volume", 1f));
        Assert.Equal(-12, second.Prefs.GetInt("minus", 0));
        Assert.Equal("steer=A/D; throttle=W", second.Prefs.GetString("bindings", ""));
        // 4.0 stays a float: a string reader gets its default, a float reader the value.
        Assert.Equal(4f, second.Prefs.GetFloat("quality", 0f));
        Assert.Equal("-", second.Prefs.GetString("quality", "-"));
        Assert.True(second.Prefs.HasKey("quality"));
        // No temporary file may stay beside the finished one.
        Assert.Empty(TempFolder.Siblings(PrefsFile, ".tmp-"));
        first.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("quote\" inside")]
    [InlineData("back\\slash")]
    [InlineData("new\nline and\ttab")]
    [InlineData("nul\0char")]
    [InlineData("{\"looks\": \"like json\"}")]
    [InlineData("</script><!--")]
    [InlineData("Grüße, 車, 🏎")]
    [InlineData("\u2028line separator")]
    public void Keys_with_any_text_round_trip_through_the_file(string key)
    {
        // No frame is stepped here: leaving the block disposes the engine, and that alone has to
        // write the file.
        using (var first = folder.NewEngine())
        {
            first.Prefs.SetInt(key, 42);
            first.Prefs.SetString(key + "#text", key);
            first.Prefs.SetInt("plain", 1);
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        // Exactly three entries: the key, its #text partner and plain. A quote or brace in a key
        // that was not escaped would break the parse or change this count.
        Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
        using var second = folder.NewEngine();
        Assert.Equal(42, second.Prefs.GetInt(key, 0));
        Assert.Equal(key, second.Prefs.GetString(key + "#text", ""));
        Assert.Equal(1, second.Prefs.GetInt("plain", 0));
    }

    [Fact]
    public void Entries_that_hold_neither_number_nor_text_are_dropped_and_the_rest_kept()
    {
        Directory.CreateDirectory(folder.ConfigDir);
        File.WriteAllText(PrefsFile, "{ \"flag\": true, \"list\": [1], \"nothing\": null, \"controls\": 1, \"volume\": 5e-1 }");

        using var engine = folder.NewEngine();

        Assert.Equal(1, engine.Prefs.GetInt("controls", 2));
        Assert.Equal(0.5f, engine.Prefs.GetFloat("volume", 1f));
        Assert.False(engine.Prefs.HasKey("flag"));
        Assert.False(engine.Prefs.HasKey("list"));
        // Single entries of an unusable type do not make the whole file damaged, so no copy of it
        // is kept aside.
        Assert.Empty(TempFolder.Siblings(PrefsFile, ".unreadable-"));
    }

    /// <summary>
    /// Rounding goes towards minus infinity, so -0.5 gives -1 where a plain cast would give 0.
    /// Values beyond the int range stop at its ends: 3e9 reads as 2147483647.
    /// </summary>
    [Theory]
    [InlineData(2.75f, 2)]
    [InlineData(3.0f, 3)]
    [InlineData(-0.5f, -1)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    public void A_float_read_as_an_integer_is_rounded_down(float stored, int read)
    {
        using var engine = folder.NewEngine();
        engine.Prefs.SetFloat("quality", stored);
        Assert.Equal(read, engine.Prefs.GetInt("quality", 99));
    }

    [Fact]
    public void An_integer_reads_as_a_float_and_text_reads_as_no_number()
    {
        using var engine = folder.NewEngine();
        // 16777216 is 2 to the power 24, which a float holds exactly, so the comparison below
        // needs no tolerance.
        engine.Prefs.SetInt("n", 16777216);
        engine.Prefs.SetString("s", "12");

        Assert.Equal(16777216f, engine.Prefs.GetFloat("n", 0f));
        Assert.Equal("x", engine.Prefs.GetString("n", "x"));
        // Text is not parsed as a number: "12" still gives the reader its default.
        Assert.Equal(-1, engine.Prefs.GetInt("s", -1));
        Assert.Equal(-1f, engine.Prefs.GetFloat("s", -1f));
        engine.Prefs.SetFloat("n", 0.5f);
        Assert.Equal(0.5f, engine.Prefs.GetFloat("n", 0f));
    }

    [Fact]
    public void Text_that_utf8_cannot_hold_and_numbers_json_cannot_hold_are_refused()
    {
        using var engine = folder.NewEngine();

        // Half of a surrogate pair has no UTF-8 form. The setter itself throws, so the caller
        // learns of it at once and not at a later write.
        Assert.Throws<ArgumentException>(() => engine.Prefs.SetInt("broken\uD800", 1));
        Assert.Throws<ArgumentException>(() => engine.Prefs.SetString("k", "\uDC00"));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Prefs.SetFloat("k", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Prefs.SetFloat("k", float.PositiveInfinity));
        Assert.False(File.Exists(PrefsFile));
    }

    private static int Lines(Engine engine, string text) => engine.Log.Recent.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_file_that_cannot_be_read_is_not_written_over_and_a_later_read_keeps_both_its_keys_and_the_changes()
    {
        Directory.CreateDirectory(folder.ConfigDir);
        const string stored = "{\"controls\": 1, \"volume\": 0.3, \"playerid\": 4}";
        File.WriteAllText(PrefsFile, stored);
        using var engine = folder.NewEngine();
        // The lock is taken before the first use of Prefs, so the store's first read fails and the
        // default 2 comes back, not the stored 1.
        using (TempFolder.Lock(PrefsFile))
        {
            Assert.Equal(2, engine.Prefs.GetInt("controls", 2));
            for (int i = 1; i <= 5; i++)
            {
                engine.Prefs.SetFloat("volume", i / 10f);
                engine.Step(2);
            }
            Assert.Equal(SaveProblemKind.CannotRead, engine.Prefs.Status.Problem?.Kind);
            Assert.True(engine.Prefs.HasUnsavedChanges);
        }
        // Read only after the lock is released, since the lock shares the file with nobody, this
        // test included.
        Assert.Equal(stored, File.ReadAllText(PrefsFile));
        Assert.Equal(1, Lines(engine, "cannot read"));

        // This change makes the store try the file again. The result merges both sides: controls
        // stays 1 from the file, volume is 0.5 from the last loop pass (5 / 10), and playerid 6
        // replaces the stored 4.
        engine.Prefs.SetInt("playerid", 6);
        engine.Step(2);

        Assert.Null(engine.Prefs.Status.Problem);
        using var after = folder.NewEngine();
        Assert.Equal(1, after.Prefs.GetInt("controls", 2));
        Assert.Equal(0.5f, after.Prefs.GetFloat("volume", 1f));
        Assert.Equal(6, after.Prefs.GetInt("playerid", 0));
    }

    /// <summary>How often the file's content changed over <paramref name="frames"/> frames, with <paramref name="change"/> run before each.</summary>
    private int WritesOver(Engine engine, int frames, Action<int> change)
    {
        // Writes are seen only as changed content after a step, so one that repeats the same text
        // is not counted. Callers therefore set a different value each time.
        int writes = 0;
        string? seen = File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : null;
        for (int f = 0; f < frames; f++)
        {
            change(f);
            engine.Step();
            string? now = File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : null;
            if (now != seen) writes++;
            seen = now;
        }
        return writes;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(29)]
    public void Changes_on_every_frame_are_written_once_when_they_stop(int changingFrames)
    {
        using var engine = folder.NewEngine();

        // With 20 changing frames, f runs from 0 to 24 and the value stops at 0.19. The five quiet
        // frames leave room for the single write, which must hold that last value.
        int writes = WritesOver(engine, changingFrames + 5, f =>
        {
            if (f < changingFrames) engine.Prefs.SetFloat("volume", f / 100f);
        });

        Assert.Equal(1, writes);
        using var after = folder.NewEngine();
        Assert.Equal((changingFrames - 1) / 100f, after.Prefs.GetFloat("volume", -1f));
    }

    [Theory]
    [InlineData(1f / 60f, 4f)]
    [InlineData(1f / 144f, 3f)]
    [InlineData(1f / 20f, 2.5f)]
    public void Changes_that_never_stop_are_written_at_most_a_few_times_a_second_of_game_time(float frame, float seconds)
    {
        using var engine = folder.NewEngine();
        // Frames that fill the given game time: 4 seconds at 1/60 make 240, and 2.5 seconds at
        // 1/20 make 50.
        int frames = (int)MathF.Round(seconds / frame);
        int writes = 0;
        string? seen = null;
        for (int f = 0; f < frames; f++)
        {
            engine.Prefs.SetFloat("volume", f / 10000f);
            engine.Step(1, frame);
            string? now = File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : null;
            if (now != seen) writes++;
            seen = now;
        }

        // The upper bound is one write per MaxWriteDelay plus one for the edge of the span. The
        // lower bound, half that rate, fails if endless changes put the write off for ever.
        double most = seconds / PreferenceStore.MaxWriteDelay + 1;
        Assert.InRange(writes, seconds / (2 * PreferenceStore.MaxWriteDelay), most);
    }

    [Fact]
    public void Changes_still_held_are_written_when_a_scene_is_replaced_and_when_the_engine_shuts_down()
    {
        var engine = folder.NewEngine();
        engine.Scenes.Register("a", _ => { });
        engine.Scenes.Register("b", _ => { });
        engine.Scenes.LoadNow("a");
        engine.Prefs.SetInt("playerid", 3);
        engine.Scenes.LoadNow("b");
        // Read while the first engine is still open and has not stepped, so only the scene change
        // can have written the 3.
        using (var meanwhile = folder.NewEngine())
            Assert.Equal(3, meanwhile.Prefs.GetInt("playerid", 0));

        engine.Prefs.SetInt("controls", 0);
        engine.Dispose();

        using var after = folder.NewEngine();
        Assert.Equal(0, after.Prefs.GetInt("controls", 2));
    }
}
