using System.Text.Json;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;

namespace Pitstake.Game.profile;

/// <summary>
/// The profile store of a scene: reads the profile file when created, and writes the whole record
/// back at the next frame after anyone raises <see cref="Save"/>. Every scene that reads or changes
/// the profile carries one with the same <see cref="filename"/>; the one created last is
/// <see cref="instance"/>.
/// </summary>
/// <remarks>
/// Beyond the plain read and write, the store protects the player's progress:
/// a write goes through a temporary file and a rename, so a crash or a full disk leaves the previous
/// file whole; a file that does not parse is copied aside before anything overwrites it; a file from a
/// shorter car list is completed from the initial profile, and an <see cref="playerdataform.activeCar"/>
/// outside the car list falls back to car 0. So a file holding only "{}" gives 0 points, 0 experience and
/// car 0, with every car's entry taken from the initial profile (the starter car owned, the rest for sale).
/// </remarks>
public sealed class saveload : Component
{
    /// <summary>The file name every scene's store uses.</summary>
    public const string defaultFilename = "profile";

    /// <summary>The current store: the one created last. Cleared when it is removed.</summary>
    public static saveload instance = null!;

    private string filePath = "";

    /// <summary>Base name of the profile file, without folder and extension.</summary>
    public string filename = defaultFilename;

    /// <summary>
    /// The profile in memory. The designers' value is the initial profile: written to a new file, and
    /// the source for cars that a stored profile lacks. A load replaces it by a new record.
    /// </summary>
    public playerdataform dataform = new();

    /// <summary>Save request: the file is written at the store's next frame step.</summary>
    public bool Save;

    /// <summary>Load request (a debug switch): the file is reread at the store's next frame step.</summary>
    public bool Load;

    /// <summary>The designers' profile as it was on creation, before any load replaced it.</summary>
    private playerdataform initial = new();

    /// <summary>The file on disk did not parse and no copy of it could be made yet: it must not be overwritten.</summary>
    private bool unreadableNotKept;

    /// <summary>Full path of the profile file (set on creation).</summary>
    public string FilePath => filePath;

    /// <summary>
    /// The current store for a component of a scene that must carry one. A scene built without its store, or
    /// a store of another engine in the same process, is a set-up error that names the scene.
    /// </summary>
    public static saveload For(Component asker)
    {
        var store = instance;
        string scene = asker.GameObject.Scene?.Name ?? "(no scene)";
        if (store is null || !store.GameObject.IsAlive)
            throw new InvalidOperationException($"{asker.GetType().Name} in scene '{scene}' needs the scene's profile store (saveload), and none is loaded.");
        if (store.GameObject.Engine != asker.GameObject.Engine)
            throw new InvalidOperationException($"{asker.GetType().Name} in scene '{scene}': the profile store is another engine's. The game keeps one client per process.");
        return store;
    }

    /// <summary>A store for a car list of <paramref name="carCount"/> cars (the scene's car list), as each scene carries it.</summary>
    public static saveload AddTo(GameObject host, int carCount) =>
        host.AddComponent<saveload>(s =>
        {
            s.filename = defaultFilename;
            s.dataform = playerdataform.Initial(carCount);
        });

    protected override void Awake()
    {
        instance = this;
        filePath = Engine.DataDir + "/" + filename + ".json";
        Engine.Log.Info($"Profile file: {filePath}");
        initial = dataform.Copy();
        AtomicFile.RemoveLeftovers(filePath);
        load();
    }

    protected override void Update()
    {
        if (Save)
        {
            Save = false;
            save();
        }
        if (Load)
        {
            Load = false;
            load();
        }
    }

    protected override void OnDestroy()
    {
        // A store that is gone must not be written through; the next scene's store takes over.
        if (instance == this) instance = null!;
    }

    private void load()
    {
        if (!File.Exists(filePath))
        {
            // First start: the designers' profile becomes the player's.
            write(dataform);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Profile: cannot read {filePath}: {ex.Message}. The profile in memory is kept.");
            return;
        }
        if (bytes.Length == 0 || bytes.AsSpan().SequenceEqual("\uFEFF"u8))
        {
            // Nothing to lose in an empty file: the next save request fills it.
            return;
        }
        playerdataform read;
        try
        {
            read = playerdataform.FromJson(bytes);
        }
        catch (JsonException ex)
        {
            Engine.Log.Error($"Profile: {filePath} does not parse: {ex.Message}. The profile in memory is kept.");
            keepUnreadable();
            return;
        }
        unreadableNotKept = false;
        complete(read);
        dataform = read;
    }

    private void save()
    {
        if (unreadableNotKept)
        {
            keepUnreadable();
            if (unreadableNotKept)
            {
                Engine.Log.Error($"Profile: not saved, so the unreadable {filePath} is not lost before it is copied.");
                return;
            }
        }
        write(dataform);
    }

    private void write(playerdataform form)
    {
        try
        {
            AtomicFile.Write(filePath, form.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Profile: cannot write {filePath}: {ex.Message}. The previous file is kept.");
        }
    }

    private void keepUnreadable()
    {
        try
        {
            string kept = UnreadableFile.KeepAside(filePath);
            unreadableNotKept = false;
            Engine.Log.Warning($"Profile: the unreadable file is kept as {kept}; the next save replaces {filePath}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unreadableNotKept = true;
            Engine.Log.Error($"Profile: cannot copy the unreadable {filePath} aside: {ex.Message}.");
        }
    }

    /// <summary>
    /// A profile saved with a shorter car list gets the initial entries of the cars it lacks (for the
    /// designers' profile: not owned, the initial price, no paint), so every car index is valid.
    /// </summary>
    private void complete(playerdataform read)
    {
        int before = Math.Min(read.ownershipStatus.Count, Math.Min(read.carsPrice.Count, read.carsColor.Count));
        Fill(read.ownershipStatus, initial.ownershipStatus);
        Fill(read.carsPrice, initial.carsPrice);
        Fill(read.carsColor, initial.carsColor);
        int cars = Math.Min(initial.ownershipStatus.Count, Math.Min(initial.carsPrice.Count, initial.carsColor.Count));
        if (before < cars)
            Engine.Log.Info($"Profile: {filePath} has entries for {before} of {cars} cars; the rest come from the initial profile.");
        if (cars > 0 && (read.activeCar < 0 || read.activeCar >= cars))
        {
            Engine.Log.Warning($"Profile: activeCar {read.activeCar} is not in the car list of {cars} cars; car 0 is used.");
            read.activeCar = 0;
        }
    }

    private static void Fill<T>(List<T> list, List<T> from)
    {
        for (int i = list.Count; i < from.Count; i++) list.Add(from[i]);
    }
}
