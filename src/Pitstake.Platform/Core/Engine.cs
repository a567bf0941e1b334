using System.Numerics;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Platform.Core;

/// <summary>
/// One running game: clock, scenes, physics, input, audio, log. Everything a component needs
/// it reaches from here, so several engines can live side by side in tests.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(GameObject Obj, double At)> delayedDestroys = new();
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        madeWhile = current;
        current = this;
        Log = new Log { ToConsole = Options.LogToConsole };
        if (Options.LogToFile)
        {
            try { Log.OpenFile(Path.Combine(Options.DataDir, Options.AppName + ".log")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"No log file: {ex.Message}"); }
        }
        Time = new Time();
        Random = new GameRandom(Options.Seed);
        Scheduler = new Scheduler(this);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(Options.InputBackend ?? new NullInputBackend()) { IsMobile = Options.IsMobile };
        Audio = new AudioSystem(Options.AudioBackend ?? new NullAudioBackend());
        Poses = new BodyPoseHistory(this);
        Cameras = new CameraRegistry();
        Ui = new UiSystem(this);
        Loop = new GameLoop(this);
    }

    [ThreadStatic] private static Engine? current;

    /// <summary>The engine that ran on this thread when this one was made (a garage measuring a car on an engine of its own).</summary>
    private readonly Engine? madeWhile;
    private bool disposed;

    /// <summary>
    /// The engine running on this thread: the one that last was made, ran a frame or called a component here.
    /// The game's class-wide instances (<see cref="EngineLocal{T}"/>) resolve through it.
    /// </summary>
    public static Engine? Current => current;

    /// <summary>This engine runs on the calling thread from now on: its frame, its component calls.</summary>
    internal void MakeCurrent() => current = this;

    public EngineOptions Options { get; }
    public Log Log { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public GameLoop Loop { get; }

    /// <summary>Where each dynamic body is shown between its last two physics steps: by the window and the cameras alike.</summary>
    public BodyPoseHistory Poses { get; }

    /// <summary>The enabled virtual cameras, which the camera brains choose the live one from.</summary>
    public CameraRegistry Cameras { get; }

    /// <summary>The user interface: shown canvases, pointer, focus; run once a frame by the loop.</summary>
    public UiSystem Ui { get; }

    /// <summary>What the game shares between its parts in this engine, one service per type.</summary>
    public EngineServices Services { get; } = new();

    /// <summary>Quality level, screen effect and window choices, read by the window.</summary>
    public GraphicsSettings Graphics { get; } = new();

    public string DataDir => Options.DataDir;
    public string ConfigDir => Options.ConfigDir;
    public bool IsMobile => Input.IsMobile;

    private Storage.PreferenceStore? prefs;

    /// <summary>The preference store in the config folder; opened at first use, so runs that never touch it read no file.</summary>
    public Storage.PreferenceStore Prefs => prefs ??= new Storage.PreferenceStore(ConfigDir, Log);

    /// <summary>The end of a frame: settings changed in it are written once they stop changing.</summary>
    internal void EndFrameStorage() => prefs?.EndFrame(Time.TimeExact);

    /// <summary>Writes the settings still held in memory: before a scene is replaced, and at shutdown.</summary>
    internal void FlushStorage() => prefs?.Flush();

    /// <summary>The scene that new objects go into.</summary>
    public Scene ActiveScene => Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    // ---- templates ----

    public void RegisterTemplate(ObjectTemplate template) => templates[template.Name] = template;

    public ObjectTemplate? FindTemplate(string name) => templates.GetValueOrDefault(name);

    public IEnumerable<ObjectTemplate> Templates => templates.Values;

    /// <summary>Builds a copy of the template at the pose given, in the active scene or under a parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Build();
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: true);
            obj.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            ActiveScene.Add(obj);
        }
        return obj;
    }

    // ---- removal ----

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (!obj.IsAlive || obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes the object at the end of the first frame at which this much game time has passed.</summary>
    public void Destroy(GameObject obj, float seconds)
    {
        if (seconds <= 0f) Destroy(obj);
        else delayedDestroys.Add((obj, Time.TimeExact + seconds));
    }

    public void Destroy(Component component) => componentDestroyQueue.Add(component);

    /// <summary>Removes at once; for scene unloading and for objects that never joined a frame.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (!obj.IsAlive) return;
        // Children go first, so a parent's OnDestroy still sees itself whole.
        foreach (var child in obj.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in obj.Components.ToArray()) Lifecycle.DestroyComponent(c);
        var scene = obj.Scene;
        if (obj.Transform.Parent is { } parent) parent.DetachChildForDestroy(obj.Transform);
        else scene?.RemoveRootEntry(obj);
        obj.MarkDead();
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == Scenes.Persistent) return;
        root.Scene?.RemoveRootEntry(root);
        root.SetSceneRecursive(Scenes.Persistent);
        Scenes.Persistent.AddRootEntry(root);
    }

    internal void ProcessRemovals()
    {
        double now = Time.TimeExact;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now)
            {
                Destroy(delayedDestroys[i].Obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue.ToArray())
            {
                Lifecycle.DestroyComponent(c);
                c.GameObject.RemoveComponentEntry(c);
            }
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            foreach (var obj in destroyQueue.ToArray()) DestroyImmediate(obj);
            destroyQueue.Clear();
        }
    }

    // ---- finding ----

    /// <summary>The first active object with this name in the active scene, then among the kept objects.</summary>
    public GameObject? Find(string name) => Scenes.Active?.Find(name) ?? Scenes.Persistent.Find(name);

    public GameObject? FindWithTag(string tag) => Scenes.Active?.FindWithTag(tag) ?? Scenes.Persistent.FindWithTag(tag);

    public T? FindObjectOfType<T>() where T : class => Scenes.Active?.FindObjectOfType<T>() ?? Scenes.Persistent.FindObjectOfType<T>();

    // ---- running ----

    /// <summary>The game asked to end: the host finishes the frame under way and ends the run as it would at its frame budget.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the run after this frame; the host writes what the end of a run writes (the report) on its way out.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested by the game.");
    }

    /// <summary>Runs this many frames of a fixed length (1/60 s by default), as the headless host does.</summary>
    public void Step(int frames = 1, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(frameSeconds);
    }

    /// <summary>Runs frames of a fixed length until this much game time has passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        Step(frames, frameSeconds);
    }

    /// <summary>Runs first when the engine is disposed: services holding sockets close them here.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Disposing?.Invoke();
        FlushStorage();
        disposed = true;
        // an engine made and dropped inside another's work hands the thread back to it
        if (current == this) current = madeWhile is { disposed: false } ? madeWhile : null;
        Lifecycle.Errors.Close();
        Physics.Dispose();
        Audio.Dispose();
        Log.Dispose();
    }
}
