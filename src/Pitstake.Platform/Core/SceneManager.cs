namespace Pitstake.Platform.Core;

/// <summary>A named scene builder in the ordered scene list.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

public sealed class UnknownSceneException(string message) : Exception(message);

/// <summary>
/// The ordered scene list and scene loading. A load replaces every loaded scene at the end of the
/// frame; objects kept across loads stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<SceneDefinition> list = new();
    private SceneDefinition? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1);
    }

    public IReadOnlyList<SceneDefinition> List => list;

    /// <summary>The scene last loaded; objects are created in it.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public bool LoadPending => pending is not null;

    public void Register(string name, Action<Scene> build)
    {
        if (list.Exists(s => s.Name == name)) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        list.Add(new SceneDefinition(name, build));
    }

    public int IndexOf(string name) => list.FindIndex(s => s.Name == name);

    public string Names => string.Join(", ", list.Select(s => s.Name));

    /// <summary>Loads the named scene at the end of this frame, in place of every loaded scene.</summary>
    public void LoadScene(string name) => pending = Lookup(name);

    /// <summary>Loads the scene at this position of the scene list at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= list.Count)
            throw new UnknownSceneException($"No scene at position {buildIndex}; the list has {list.Count}: {Names}.");
        pending = list[buildIndex];
    }

    /// <summary>Loads a scene right away (start-up and tests): its Awakes have run when this returns.</summary>
    public Scene LoadNow(string name) => Load(Lookup(name));

    private SceneDefinition Lookup(string name) =>
        list.Find(s => s.Name == name) ?? throw new UnknownSceneException($"Unknown scene '{name}'. Scenes: {Names}.");

    internal void ApplyPendingLoad()
    {
        if (pending is null) return;
        var def = pending;
        pending = null;
        Load(def);
    }

    private Scene Load(SceneDefinition def)
    {
        if (Active is not null)
        {
            foreach (var root in Active.Roots.ToArray()) engine.DestroyImmediate(root);
            // Settings the old scene changed are not left waiting in memory across the change.
            engine.FlushStorage();
        }
        var scene = new Scene(engine, def.Name, list.IndexOf(def));
        Active = scene;
        scene.IsBuilding = true;
        try
        {
            def.Build(scene);
        }
        finally
        {
            scene.IsBuilding = false;
        }
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveInHierarchy) engine.Lifecycle.AwakeTree(root);
        engine.Log.Info($"Scene '{def.Name}' loaded.");
        return scene;
    }
}
