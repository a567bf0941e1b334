using System.Numerics;
using Pitstake.Platform.Physics;

namespace Pitstake.Platform.Core;

/// <summary>Where a component stands in its life, so each moment runs in its order and only once.</summary>
public enum ComponentState { Created, Awoken, Started, Destroyed }

/// <summary>
/// A behaviour on an object. Override the moments you need; the engine calls them
/// while the component is enabled and its object is active.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public ComponentState State { get; internal set; }

    /// <summary>The engine this component runs in; throws on a detached object.</summary>
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject?.Scene is { IsBuilding: false } scene && State is ComponentState.Awoken or ComponentState.Started && GameObject.ActiveInHierarchy)
            {
                if (value) scene.Engine.Lifecycle.Enabled(this);
                else scene.Engine.Lifecycle.Disabled(this);
            }
        }
    }

    /// <summary>Enabled, awake and on an active object: the engine calls its moments.</summary>
    public bool IsActiveAndEnabled => enabled && State is ComponentState.Awoken or ComponentState.Started && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    // The moments. Each is called only if the subclass overrides it.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence: its steps up to the first wait run now, inside this call.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    public void StopSequence(SequenceHandle handle) => Engine.Scheduler.Stop(handle);

    /// <summary>Stops every timed sequence of this component, and only of this one.</summary>
    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after a delay in game time.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Scheduler.Invoke(this, methodName, seconds);

    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this);

    public Time Time => Engine.Time;

    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public void Destroy(GameObject obj) => Engine.Destroy(obj);
    public void Destroy(GameObject obj, float seconds) => Engine.Destroy(obj, seconds);
    public void Destroy(Component component) => Engine.Destroy(component);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
