namespace Pitstake.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// A new object is detached; it joins a scene when added to one or parented under an object that is in one.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Engine? Engine => Scene?.Engine;
    public IReadOnlyList<Component> Components => components;

    /// <summary>False once the object has been removed: a reference to it then refers to no live object.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool DestroyPending { get; set; }

    public static bool Alive(GameObject? obj) => obj is not null && obj.IsAlive;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && Scene is not null && !Scene.IsBuilding)
            Scene.Engine.Lifecycle.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its Awake, as values set on a scene object would.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        return (T)AddComponent(c);
    }

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        components.Add(component);
        if (Scene is not null && !Scene.IsBuilding && ActiveInHierarchy)
            Scene.Engine.Lifecycle.AwakeComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth first: this object, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children)
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        var newScene = Transform.Parent?.GameObject.Scene;
        if (Transform.Parent is null)
        {
            // Moving to the root keeps the object in the scene it was in.
            Scene?.AddRootEntry(this);
            return;
        }
        if (oldParent is null) Scene?.RemoveRootEntry(this);
        if (newScene is not null && Scene is null) newScene.AttachTree(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        Scene = null;
    }

    public override string ToString() => Name;
}
