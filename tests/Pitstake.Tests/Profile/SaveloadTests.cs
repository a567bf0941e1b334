/*
 * Runs the `saveload` component on a profile.json in a temporary folder and checks both the form
 * in memory and the file on disk. `Open` starts an engine on that folder and loads a scene with a
 * store; a test then edits `dataform`, raises `Save` or `Load`, and steps the engine, because the
 * flags are served during a step and not when they are set. A second `Open` in the same test acts
 * as a restart, as the two engines share only the folder and the static `instance`. A file the
 * store should find has to be written before `Open`, since the store reads it while the scene
 * loads.
 */
using System.Numerics;
using System.Text;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Profile;

public sealed class SaveloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test case, so each one begins with a folder
    /// of its own and no profile in it.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly List<Engine> engines = new();

    /// <summary>
    /// The engines go before the folder, so that none of them outlives the directory its profile
    /// lies in. A test that restarts the game has two engines to dispose here.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in engines) e.Dispose();
        folder.Dispose();
    }

    private string ProfileFile => Path.Combine(folder.DataDir, "profile.json");

    /// <summary>One run of the game with a scene that carries a profile store, as every profile scene does.</summary>
    private (Engine Engine, saveload Store) Open(playerdataform? initial = null, Action<Scene>? more = null)
    {
        // The scene builder runs inside `LoadNow`, which is what fills `store`; before that call
        // it is still null. `more` runs after the store has been created, so whatever it adds
        // comes later in the scene than the store.
        var engine = folder.NewEngine();
        engines.Add(engine);
        saveload? store = null;
        engine.Scenes.Register("scene", s =>
        {
            store = s.Create("saveload").AddComponent<saveload>(x =>
            {
                x.filename = "profile";
                // The store gets a copy, so a test that edits `store.dataform` does not change the
                // form the caller passed in and may still compare against.
                x.dataform = (initial ?? playerdataform.Initial()).Copy();
            });
            more?.Invoke(s);
        });
        engine.Scenes.LoadNow("scene");
        return (engine, store!);
    }

    private void WriteProfileFile(string text)
    {
        // No engine may have run yet, so the data folder can be missing. `CreateDirectory` does
        // nothing when it is already there.
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllText(ProfileFile, text);
    }

    /// <summary>
    /// Goes through the parser, so it shows what a later start would read, not the exact text.
    /// Tests that care about the bytes read the file directly. It throws when the file is missing.
    /// </summary>
    private playerdataform ReadProfileFile() => playerdataform.FromJson(File.ReadAllBytes(ProfileFile));

    [Fact]
    public void First_start_creates_the_file_from_the_initial_profile_and_logs_its_path()
    {
        var (engine, store) = Open();

        Assert.Same(store, saveload.instance);
        // Joined with a forward slash by hand: `FilePath` uses one on each platform, while
        // `Path.Combine` in `ProfileFile` takes the platform's own separator.
        Assert.Equal(folder.DataDir + "/profile.json", store.FilePath);
        Assert.True(engine.Log.Contains(store.FilePath, LogLevel.Info));
        Assert.Equal(playerdataform.Initial().ToJson(), File.ReadAllBytes(ProfileFile));
        // Comparing with `ToJson` alone would pass for any layout. This pins the order of the
        // keys, the four-space indent, the bare line feeds and the 50 starting points.
        Assert.StartsWith("{\n    \"activeCar\": 0,\n    \"points\": 50,\n    \"exp\": 0,\n    \"reservetochallenge\": 0,\n    \"ownershipStatus\": [\n        1,\n",
            File.ReadAllText(ProfileFile));
        Assert.True(store.dataform.SameAs(playerdataform.Initial()));
    }

    [Fact]
    public void The_stored_profile_is_there_before_any_component_of_the_scene_starts()
    {
        var stored = playerdataform.Initial();
        stored.points = 1234;
        stored.activeCar = 2;
        stored.ownershipStatus[2] = 1;
        stored.carsColor[2] = new Vector3(0.3f, 0.8f, 0.9f);
        WriteProfileFile(Encoding.UTF8.GetString(stored.ToJson()));
        ProfileReader? reader = null;

        // The reader notes the points in its own `Start`. Seeing 1234 there, and not the initial
        // 50, shows that the file was read before `Start` ran; -1 would mean that `Start` did not
        // run at all.
        var (engine, store) = Open(more: s => reader = s.Create("garage").AddComponent<ProfileReader>());
        engine.Step(1);

        Assert.True(store.dataform.SameAs(stored), store.dataform.ToString());
        Assert.Equal(1234, reader!.pointsAtStart);
    }

    [Fact]
    public void Several_changes_in_one_frame_are_served_by_one_write_holding_all_of_them()
    {
        var (engine, store) = Open();
        var form = saveload.instance.dataform;

        // The initial profile has 50 points, so this leaves 0. The second change comes after the
        // first request, so the file holds both only if writing waits for the step.
        form.points -= 50;
        saveload.instance.Save = true;
        form.ownershipStatus[1] = 1;
        saveload.instance.Save = true;
        engine.Step(1);

        Assert.False(store.Save);
        var onDisk = ReadProfileFile();
        Assert.Equal(0, onDisk.points);
        Assert.Equal(1, onDisk.ownershipStatus[1]);
        // The request is spent: nothing more is written on later frames.
        File.Delete(ProfileFile);
        engine.Step(3);
        Assert.False(File.Exists(ProfileFile));
    }

    [Fact]
    public void Save_and_Load_in_one_frame_write_first_and_then_reread()
    {
        var (engine, store) = Open();
        var before = store.dataform;
        before.points = 777;

        // The order matters: rereading first would bring back the 50 points on disk and lose the
        // 777. A load also replaces the form object, so a reference taken earlier, such as
        // `before`, no longer follows the store.
        store.Save = true;
        store.Load = true;
        engine.Step(1);

        Assert.NotSame(before, store.dataform);
        Assert.Equal(777, store.dataform.points);
        Assert.Equal(777, ReadProfileFile().points);
        Assert.False(store.Load);
    }

    [Fact]
    public void A_change_survives_a_restart()
    {
        var (engine, store) = Open();
        store.dataform.exp += 100;
        // The colour is compared exactly after the restart, so the JSON text has to carry enough
        // digits to give back the same floats.
        store.dataform.carsColor[0] = new Vector3(0.61f, 0.5f, 1f);
        store.Save = true;
        engine.Step(1);

        var (_, again) = Open();

        Assert.Equal(100, again.dataform.exp);
        Assert.Equal(new Vector3(0.61f, 0.5f, 1f), again.dataform.carsColor[0]);
    }

    [Fact]
    public void Pure_black_paint_reads_back_as_no_paint()
    {
        var (engine, store) = Open();
        store.dataform.carsColor[3] = ColorHsv.RgbToHsv(new Color(0f, 0f, 0f));
        store.Save = true;
        engine.Step(1);

        var (_, again) = Open();

        // Black has hue, saturation and value 0: the same entry as "never painted".
        Assert.Equal(Vector3.Zero, again.dataform.carsColor[3]);
        Assert.Equal(playerdataform.Initial().carsColor[3], again.dataform.carsColor[3]);
    }

    [Fact]
    public void An_empty_file_keeps_the_initial_profile_and_stays_empty_until_a_save()
    {
        WriteProfileFile("");

        // An empty file is treated differently from a missing one: a missing file is created at
        // once, an empty one is only reported and left at length 0 until a save is requested.
        var (engine, store) = Open();
        engine.Step(5);

        Assert.True(store.dataform.SameAs(playerdataform.Initial()));
        Assert.Equal(0, new FileInfo(ProfileFile).Length);
        Assert.True(engine.Log.Contains($"{ProfileFile} is empty", LogLevel.Warning));
        store.Save = true;
        engine.Step(1);
        Assert.True(ReadProfileFile().SameAs(playerdataform.Initial()));
    }

    private static int Lines(Engine engine, string text) => engine.Log.Recent.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Returns the form it wrote, so that a test can compare the store with it. The owned car 3
    /// makes it differ from the initial profile in more than the points.
    /// </summary>
    private playerdataform StoredWith(int points)
    {
        var stored = playerdataform.Initial();
        stored.points = points;
        stored.ownershipStatus[3] = 1;
        WriteProfileFile(Encoding.UTF8.GetString(stored.ToJson()));
        return stored;
    }

    /// <summary>
    /// The store opens while the file is locked, so play goes on from the initial profile. When the
    /// save finds the file readable again, the stored 4321 points win over the 60 played on, and
    /// the bytes on disk do not change. `Unsaved` is then 1 for the one request that was not
    /// written. The next save goes through: 4321 + 1 = 4322.
    /// </summary>
    [Fact]
    public void A_profile_readable_again_at_the_save_takes_over_from_the_one_played_on_and_stays_on_disk()
    {
        var stored = StoredWith(4321);
        byte[] before = File.ReadAllBytes(ProfileFile);
        Engine engine;
        saveload store;
        using (TempFolder.Lock(ProfileFile))
            (engine, store) = Open();
        store.dataform.points = 60;

        store.Save = true;
        engine.Step(1);

        Assert.True(store.dataform.SameAs(stored), store.dataform.ToString());
        Assert.Equal(before, File.ReadAllBytes(ProfileFile));
        Assert.Null(store.Status.Problem);
        Assert.Equal(1, store.Status.Unsaved);
        // From here on saves go through as usual.
        store.dataform.points += 1;
        store.Save = true;
        engine.Step(1);
        Assert.Equal(4322, ReadProfileFile().points);
    }

    /// <summary>
    /// The first text has one entry, 0; the six missing ones come from the initial profile and are
    /// 0 too, so no car is owned there either. In the second, car 4 is active but not owned, so
    /// `activeCar` has to move to 0 along with the ownership.
    /// </summary>
    [Theory]
    [InlineData("{\"ownershipStatus\": [0]}")]
    [InlineData("{\"activeCar\": 4, \"points\": 10, \"ownershipStatus\": [0, 0, 0, 0, 0, 0, 0]}")]
    public void A_profile_that_owns_no_car_gets_car_0_back(string text)
    {
        WriteProfileFile(text);

        var (engine, store) = Open();

        Assert.Equal([1, 0, 0, 0, 0, 0, 0], store.dataform.ownershipStatus);
        Assert.Equal(0, store.dataform.activeCar);
        Assert.True(engine.Log.Contains("owns no car", LogLevel.Warning));
    }

    [Fact]
    public void A_profile_that_owns_a_car_other_than_car_0_is_left_as_it_is()
    {
        // Car 0 is not owned here, yet car 2 is, and one owned car is enough to leave the profile
        // alone. The three entries are still filled up to seven.
        WriteProfileFile("{\"activeCar\": 2, \"ownershipStatus\": [0, 0, 1]}");

        var (engine, store) = Open();

        Assert.Equal([0, 0, 1, 0, 0, 0, 0], store.dataform.ownershipStatus);
        Assert.Equal(2, store.dataform.activeCar);
        Assert.False(engine.Log.Contains("owns no car"));
    }

    [Fact]
    public void A_profile_from_a_shorter_car_list_is_completed_from_the_initial_profile()
    {
        WriteProfileFile(ProfileJsonTests.TwoCarText);

        var (engine, store) = Open();
        var form = store.dataform;
        var initial = playerdataform.Initial();

        Assert.Equal(150, form.points);
        Assert.Equal(300, form.exp);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0], form.ownershipStatus);
        // Lists are completed by index: the two prices in the file stay, and entries 2 to 6 come
        // from the initial profile.
        Assert.Equal([0, 500, .. initial.carsPrice.Skip(2)], form.carsPrice);
        Assert.Equal([Vector3.Zero, new Vector3(0.5f, 1f, 1f), .. Enumerable.Repeat(Vector3.Zero, 5)], form.carsColor);
        Assert.True(engine.Log.Contains("entries for 2 of 7 cars"));
        // Every car index is usable at once; the file itself changes with the next save.
        Assert.Equal(initial.carsPrice[6], form.carsPrice[6]);
        Assert.Equal(ProfileJsonTests.TwoCarText, File.ReadAllText(ProfileFile));
    }

    [Fact]
    public void An_empty_object_reads_as_zero_points_with_the_initial_car_entries()
    {
        // "{}" holds no cars at all, so every car comes from the initial profile: the starter car
        // owned, the rest for sale. The counters it names none of are 0, as the record's constructor sets.
        WriteProfileFile("{}");

        var (_, store) = Open();
        var expected = playerdataform.Initial();
        expected.points = 0;

        Assert.True(store.dataform.SameAs(expected), store.dataform.ToString());
    }

    [Fact]
    public void Entries_beyond_the_car_list_are_kept()
    {
        // Nine entries are two more than the car list has. Cutting them off would lose the
        // ownership of car 8 at the next save.
        var longer = playerdataform.Initial(9);
        longer.ownershipStatus[8] = 1;
        WriteProfileFile(Encoding.UTF8.GetString(longer.ToJson()));

        var (_, store) = Open();

        Assert.Equal(9, store.dataform.ownershipStatus.Count);
        Assert.Equal(1, store.dataform.ownershipStatus[8]);
    }

    /// <summary>
    /// With seven cars the valid indices are 0 to 6, so -1 and 7 lie just outside and 6 is the last
    /// one kept. The warning is expected exactly when the value was changed: for 6 the stored and
    /// used values are equal, so there must be none.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 0)]
    [InlineData(100, 0)]
    [InlineData(6, 6)]
    public void An_activeCar_outside_the_car_list_falls_back_to_car_0(int stored, int used)
    {
        var form = playerdataform.Initial();
        form.activeCar = stored;
        WriteProfileFile(Encoding.UTF8.GetString(form.ToJson()));

        var (engine, store) = Open();

        Assert.Equal(used, store.dataform.activeCar);
        Assert.Equal(stored != used, engine.Log.Contains($"activeCar {stored} is not in the car list", LogLevel.Warning));
    }

    [Fact]
    public void Each_scene_load_brings_a_new_store_that_rereads_the_file_and_becomes_the_instance()
    {
        var engine = folder.NewEngine();
        engines.Add(engine);
        foreach (var name in new[] { "garage", "race" })
            engine.Scenes.Register(name, s => saveload.AddTo(s.Create("saveload"), playerdataform.initialCarCount));
        engine.Scenes.LoadNow("garage");
        var garage = saveload.instance;
        garage.dataform.points += 50;
        garage.Save = true;
        // The save and the scene change are asked for in the same frame. The garage's store has to
        // write before the store of the next scene reads, or the race would start with 50 points
        // and not 50 + 50 = 100.
        engine.Scenes.LoadScene("race");
        engine.Step(1);

        Assert.NotSame(garage, saveload.instance);
        Assert.Equal(100, saveload.instance.dataform.points);
        Assert.Equal(garage.FilePath, saveload.instance.FilePath);
    }

    [Fact]
    public void A_removed_store_is_no_longer_the_instance()
    {
        var (engine, store) = Open();

        // `instance` is static and would otherwise keep pointing to a store whose scene object is
        // gone. The removal is checked after a step.
        engine.Destroy(store.GameObject);
        engine.Step(1);

        Assert.Null(saveload.instance);
    }

    [Fact]
    public void Leftovers_of_a_write_cut_short_are_cleared_when_a_store_opens()
    {
        Open();
        string leftover = ProfileFile + ".tmp-999999999";
        // The text breaks off in the middle of a key, so it could not be read as a profile. The
        // first `Open` has already made a good file, which has to survive the clearing.
        File.WriteAllText(leftover, "{\n    \"activeCar\": 0,\n    \"poi");

        Open();

        Assert.False(File.Exists(leftover));
        Assert.True(ReadProfileFile().SameAs(playerdataform.Initial()));
    }

    private sealed class ProfileReader : Component
    {
        public int pointsAtStart = -1;

        protected internal override void Start() => pointsAtStart = saveload.instance.dataform.points;
    }
}
