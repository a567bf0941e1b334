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
/// shorter car list is completed from the initial profile, an <see cref="playerdataform.activeCar"/>
/// outside the car list falls back to car 0, and a profile that owns no car gets car 0 back. So a file
/// holding only "{}" gives 0 points, 0 experience and car 0, with every car's entry taken from the initial
/// profile (the starter car owned, the rest for sale).
/// A file that is there but cannot be read (a lock, an I/O error), or a damaged one that could not be
/// copied aside, is never written over: the scene plays on the profile in memory, each save request
/// tries the read (or the copy) again first, and is refused while that still fails. <see cref="Status"/>
/// says why saving fails, for the garage's notice; the log says it once. All of that is
/// <see cref="ProtectedFile"/>'s; the store only parses, completes and writes the record.
/// </remarks>
public sealed class saveload : Component
{
    /// <summary>The file name every scene's store uses.</summary>
    public const string defaultFilename = "profile";

    private static readonly EngineLocal<saveload> current = new();

    /// <summary>The current store of the engine running on this thread: the one created last. Cleared when it is removed.</summary>
    public static saveload instance { get => current.Value!; set => current.Value = value; }

    private string filePath = "";

    /// <summary>Base name of the profile file, without folder and extension.</summary>
    public string filename = defaultFilename;

    /// <summary>
    /// The profile in memory. The value set on the scene is the initial profile: written to a new file, and
    /// the source for cars that a stored profile lacks. A load replaces it by a new record.
    /// </summary>
    public playerdataform dataform = new();

    /// <summary>Save request: the file is written at the store's next frame step.</summary>
    public bool Save;

    /// <summary>Load request (a debug switch): the file is reread at the store's next frame step.</summary>
    public bool Load;

    /// <summary>The initial profile as it was on creation, before any load replaced it.</summary>
    private playerdataform initial = new();

    /// <summary>The profile file, and what may and may not be written to it.</summary>
    private ProtectedFile file = null!;

    /// <summary>The current store of this engine's game, whatever thread asks; null when none is loaded.</summary>
    public static saveload? In(Engine engine) => current.In(engine);

    /// <summary>Full path of the profile file (set on creation).</summary>
    public string FilePath => filePath;

    /// <summary>
    /// The current store for a component of a scene that must carry one. A scene built without its store is a
    /// set-up error that names the scene.
    /// </summary>
    public static saveload For(Component asker)
    {
        var store = current.In(asker.Engine);
        string scene = asker.GameObject.Scene?.Name ?? "(no scene)";
        if (store is null || !store.GameObject.IsAlive)
            throw new InvalidOperationException($"{asker.GetType().Name} in scene '{scene}' needs the scene's profile store (saveload), and none is loaded.");
        return store;
    }

    /// <summary>Whether save requests reach the file, and why not (set on creation).</summary>
    public SaveStatus Status => file.Status;

    /// <summary>Where the damaged profile file was copied when this store started from the initial profile; null when it did not.</summary>
    public string? KeptAsidePath => file.KeptAsidePath;

    /// <summary>There was no profile file when this store opened: the game's very first start in this data folder.</summary>
    public bool StartedFresh { get; private set; }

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
        file = new ProtectedFile(filePath, "Profile", "the profile", take, Engine.Log);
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
        // A save asked for in the frame that replaces the scene (a stake charged just before the race loads)
        // is written before the next scene's store reads the file.
        if (Save)
        {
            Save = false;
            save();
        }
        // A store that is gone must not be written through; the next scene's store takes over.
        if (instance == this) instance = null!;
    }

    private void load()
    {
        // First start: the initial profile becomes the player's.
        if (file.Read() == ReadOutcome.Missing)
        {
            StartedFresh = true;
            file.Save(() => dataform.ToJson());
        }
    }

    /// <summary>Makes the file's content the profile in memory, if it holds one; a damaged one throws.</summary>
    private bool take(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.AsSpan().SequenceEqual("\uFEFF"u8))
        {
            // Nothing to lose in an empty file: the next save request fills it.
            Engine.Log.Warning($"Profile: {filePath} is empty. The profile in memory is kept; the next save writes it.");
            return false;
        }
        var stored = playerdataform.FromJson(bytes);
        complete(stored);
        dataform = stored;
        return true;
    }

    private void save() => file.Save(() => dataform.ToJson());

    /// <summary>
    /// A profile saved with a shorter car list gets the initial entries of the cars it lacks (for the
    /// initial profile: not owned, the initial price, no paint), so every car index is valid.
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
        // Without a car there is nothing to race with and, on too few points, no way to get one.
        if (cars > 0 && !read.ownershipStatus.Take(cars).Any(owned => owned != 0))
        {
            Engine.Log.Warning($"Profile: {filePath} owns no car; car 0 is owned again and raced with.");
            read.ownershipStatus[0] = 1;
            read.activeCar = 0;
        }
    }

    private static void Fill<T>(List<T> list, List<T> from)
    {
        for (int i = list.Count; i < from.Count; i++) list.Add(from[i]);
    }
}
