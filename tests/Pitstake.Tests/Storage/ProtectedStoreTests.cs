using System.Text;
using System.Text.Json;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;
using Xunit;

namespace Pitstake.Tests.Storage;

/// <summary>
/// The recovery both stores of the player's files share through <see cref="ProtectedFile"/>: damaged
/// files kept aside, files that cannot be read or kept aside never written over, failed writes that lose
/// nothing, each told once. Every case runs against the profile and against the preferences.
/// </summary>
public sealed class ProtectedStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<Engine> engines = new();

    public void Dispose()
    {
        foreach (var e in engines) e.Dispose();
        folder.Dispose();
    }

    public static TheoryData<string> Stores => new() { Profile, Preferences };

    private const string Profile = "profile";
    private const string Preferences = "preferences";

    /// <summary>Damaged content of each store's file: cut short, wrong types, not JSON, not UTF-8.</summary>
    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            var data = new TheoryData<string, byte[]>();
            foreach (var text in new[] { "{\n    \"activeCar\": 0,\n    \"points\": 15", "{\"points\": \"lots\"}", "\0\0\0\0\0\0\0\0", "{\"points\": 1} {\"points\": 2}" })
                data.Add(Profile, Encoding.UTF8.GetBytes(text));
            foreach (var text in new[] { "{\"points\": 1,", "points = 1", "[1, 2]", "{\"points\": 1} {\"points\": 2}", "{\"points\": 1, \"points\"", "\0\0\0\0" })
                data.Add(Preferences, Encoding.UTF8.GetBytes(text));
            byte[] brokenUtf8 = [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'];
            data.Add(Profile, brokenUtf8);
            data.Add(Preferences, brokenUtf8);
            return data;
        }
    }

    /// <summary>One of the two stores, seen the same way: a number it keeps under "points", its file, its status.</summary>
    private abstract class Store
    {
        public required Engine Engine;
        /// <summary>What memory holds before anything is read or changed.</summary>
        public const int Initial = 50;
        public abstract string FilePath { get; }
        public abstract SaveStatus Status { get; }
        public abstract string? KeptAside { get; }
        /// <summary>The number as memory holds it now.</summary>
        public abstract int Points { get; }
        /// <summary>Changes the number and lets the store try to save it, as the game's own changes do.</summary>
        public abstract void Change(int points);
        /// <summary>The number the file holds.</summary>
        public abstract int Stored();
    }

    private sealed class ProfileStore : Store
    {
        public required saveload Saveload;
        public override string FilePath => Saveload.FilePath;
        public override SaveStatus Status => Saveload.Status;
        public override string? KeptAside => Saveload.KeptAsidePath;
        public override int Points => Saveload.dataform.points;

        public override void Change(int points)
        {
            Saveload.dataform.points = points;
            Saveload.Save = true;
            Engine.Step(1);
        }

        public override int Stored() => playerdataform.FromJson(File.ReadAllBytes(FilePath)).points;
    }

    private sealed class PreferencesStore : Store
    {
        public override string FilePath => Engine.Prefs.FilePath;
        public override SaveStatus Status => Engine.Prefs.Status;
        public override string? KeptAside => TempFolder.Siblings(FilePath, ".unreadable-").SingleOrDefault();
        public override int Points => Engine.Prefs.GetInt("points", Initial);

        public override void Change(int points)
        {
            Engine.Prefs.SetInt("points", points);
            // Written at the end of the first frame that brings no further change.
            Engine.Step(2);
        }

        public override int Stored()
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            return doc.RootElement.GetProperty("points").GetInt32();
        }
    }

    /// <summary>A sound file of the store holding <paramref name="points"/>.</summary>
    private static byte[] SoundFile(string kind, int points)
    {
        if (kind == Preferences) return Encoding.UTF8.GetBytes($"{{\"controls\": 1, \"points\": {points}}}");
        var form = playerdataform.Initial();
        form.points = points;
        return form.ToJson();
    }

    private string PathOf(string kind) => kind == Profile
        ? Path.Combine(folder.DataDir, saveload.defaultFilename + ".json")
        : Path.Combine(folder.ConfigDir, PreferenceStore.FileName);

    /// <summary>One run of the game whose store has just opened its file.</summary>
    private Store Open(string kind)
    {
        var engine = folder.NewEngine();
        engines.Add(engine);
        if (kind == Preferences)
        {
            _ = engine.Prefs;
            return new PreferencesStore { Engine = engine };
        }
        saveload? store = null;
        engine.Scenes.Register("scene", s => store = saveload.AddTo(s.Create("saveload"), playerdataform.Initial().ownershipStatus.Count));
        engine.Scenes.LoadNow("scene");
        return new ProfileStore { Engine = engine, Saveload = store! };
    }

    private void WriteFile(string kind, byte[] content)
    {
        string path = PathOf(kind);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    private static int Lines(Store store, string text) => store.Engine.Log.Recent.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_once_and_the_next_save_writes_a_sound_file(string kind, byte[] damaged)
    {
        WriteFile(kind, damaged);

        var store = Open(kind);

        Assert.Equal(Store.Initial, store.Points);
        var kept = Assert.Single(TempFolder.Siblings(store.FilePath, ".unreadable-"));
        Assert.Equal(kept, store.KeptAside);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.True(store.Engine.Log.Contains(kept, LogLevel.Warning));
        Assert.True(store.Engine.Log.Contains("does not parse", LogLevel.Error));
        // Nothing is written over the file before a change asks for it.
        Assert.Equal(damaged, File.ReadAllBytes(store.FilePath));
        Assert.Null(store.Status.Problem);

        // The next run reads the same damaged file: it is kept once, not once per run or scene.
        var second = Open(kind);
        Assert.Single(TempFolder.Siblings(store.FilePath, ".unreadable-"));

        second.Change(60);
        Assert.Equal(60, second.Stored());
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_failed_write_is_logged_leaves_the_old_file_whole_and_the_change_in_memory(string kind)
    {
        var store = Open(kind);
        store.Change(10);
        byte[] before = File.ReadAllBytes(store.FilePath);
        TempFolder.FillDiskFor(store.FilePath);

        store.Change(999);

        Assert.True(store.Engine.Log.Contains("cannot write", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal(999, store.Points);
        Assert.Equal(SaveProblemKind.CannotWrite, store.Status.Problem?.Kind);
        // Once there is room again, the next save writes it.
        store.Change(1000);
        Assert.Equal(1000, store.Stored());
        Assert.Null(store.Status.Problem);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_file_that_cannot_be_read_is_never_written_over_and_the_refusal_is_logged_once(string kind)
    {
        WriteFile(kind, SoundFile(kind, 4321));
        string path = PathOf(kind);
        byte[] before = File.ReadAllBytes(path);
        Store store;
        using (TempFolder.Lock(path))
        {
            store = Open(kind);

            // The run plays on what memory holds ...
            Assert.Equal(Store.Initial, store.Points);
            Assert.Equal(SaveProblemKind.CannotRead, store.Status.Problem?.Kind);
            Assert.Equal(path, store.Status.Problem?.FilePath);
            int unsaved = store.Status.Unsaved;
            for (int i = 1; i <= 3; i++) store.Change(Store.Initial + 10 * i);
            Assert.Equal(unsaved + 3, store.Status.Unsaved);
        }

        // ... and nothing of it reached the file, which still holds the player's own.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, Lines(store, "cannot read"));
        Assert.True(store.Engine.Log.Contains("cannot read", LogLevel.Error));
        Assert.Null(store.KeptAside);
        Assert.Equal(4321, Open(kind).Points);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_damaged_file_that_cannot_be_kept_aside_is_not_written_over_until_it_can_be(string kind)
    {
        byte[] damaged = Encoding.UTF8.GetBytes("{\n    \"activeCar\": 0,\n    \"points\": 43");
        WriteFile(kind, damaged);
        string path = PathOf(kind);
        // An earlier copy of the same length that cannot be opened (a backup tool holding it) stops the copy.
        string earlier = path + ".unreadable-20260101-000000";
        File.WriteAllText(earlier, new string('x', damaged.Length));
        Store store;
        using (TempFolder.Lock(earlier))
        {
            store = Open(kind);
            int unsaved = store.Status.Unsaved;
            for (int i = 1; i <= 3; i++) store.Change(i);
            Assert.Equal(damaged, File.ReadAllBytes(path));
            Assert.Equal(SaveProblemKind.CannotKeepAside, store.Status.Problem?.Kind);
            Assert.Equal(unsaved + 3, store.Status.Unsaved);
        }
        Assert.Equal(1, Lines(store, "cannot copy the unreadable"));

        store.Change(77);

        var kept = Assert.Single(TempFolder.Siblings(path, ".unreadable-"), f => f != earlier);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal(77, store.Stored());
        Assert.Null(store.Status.Problem);
        Assert.True(store.Engine.Log.Contains("may be written again", LogLevel.Info));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_damaged_file_that_goes_away_before_it_could_be_kept_aside_no_longer_holds_saves_back(string kind)
    {
        WriteFile(kind, "{\"points\": 1,"u8.ToArray());
        string path = PathOf(kind);
        string earlier = path + ".unreadable-20260101-000000";
        File.WriteAllText(earlier, new string('x', "{\"points\": 1,".Length));
        Store store;
        using (TempFolder.Lock(earlier))
        {
            store = Open(kind);
            Assert.Equal(SaveProblemKind.CannotKeepAside, store.Status.Problem?.Kind);
            // The player (or a clean-up) removes the damaged file by hand.
            File.Delete(path);
        }

        store.Change(33);

        Assert.Equal(33, store.Stored());
        Assert.Null(store.Status.Problem);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_folder_that_refuses_writes_is_logged_once_and_the_next_write_that_succeeds_clears_it(string kind)
    {
        var store = Open(kind);
        store.Change(1);
        byte[] before = File.ReadAllBytes(store.FilePath);
        int unsaved = store.Status.Unsaved;
        TempFolder.RefuseWritesTo(store.FilePath);

        for (int i = 0; i < 4; i++) store.Change(10 + i);

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal(SaveProblemKind.CannotWrite, store.Status.Problem?.Kind);
        Assert.Equal(unsaved + 4, store.Status.Unsaved);
        Assert.Equal(1, Lines(store, "cannot write"));
        // A refused write is not tried again every frame, only at the next change (or the flush).
        store.Engine.Step(30);
        Assert.Equal(unsaved + 4, store.Status.Unsaved);

        TempFolder.AllowWritesTo(store.FilePath);
        store.Change(70);
        Assert.Equal(70, store.Stored());
        Assert.Null(store.Status.Problem);
        Assert.True(store.Engine.Log.Contains("written again", LogLevel.Info));
    }
}
