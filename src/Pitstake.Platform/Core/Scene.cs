using Pitstake.Platform.Rendering;

namespace Pitstake.Platform.Core;

/// <summary>A loaded scene: its root objects, in the order they were added, and its look.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }
    public string Name { get; }

    /// <summary>Position in the scene list, or -1 for the objects kept across loads.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Sun, ambient light, fog and sky of this scene.</summary>
    public SceneEnvironment Environment { get; } = new();

    /// <summary>While the scene's builder runs, Awakes wait until every object is in place.</summary>
    public bool IsBuilding { get; internal set; }

    /// <summary>Adds a detached tree at the root of this scene.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.Transform.Parent is not null) throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        if (root.Scene == this) return root;
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' is already in scene '{root.Scene.Name}'.");
        AttachTree(root);
        return root;
    }

    /// <summary>A new empty object at the root of this scene.</summary>
    public GameObject Create(string name) => Add(new GameObject(name));

    internal void AttachTree(GameObject obj)
    {
        obj.SetSceneRecursive(this);
        if (obj.Transform.Parent is null) AddRootEntry(obj);
        if (!IsBuilding && obj.ActiveInHierarchy) Engine.Lifecycle.AwakeTree(obj);
    }

    internal void AddRootEntry(GameObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRootEntry(GameObject obj) => roots.Remove(obj);

    /// <summary>The first active object with this name, depth first through the roots.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, o => o.Name == name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, o => o.Tag == tag, includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            if (includeInactive || o.ActiveInHierarchy) o.GetComponents(list);
        return list;
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    private static GameObject? FindIn(GameObject obj, Func<GameObject, bool> match, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveSelf) return null;
        if (match(obj)) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.GameObject, match, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
