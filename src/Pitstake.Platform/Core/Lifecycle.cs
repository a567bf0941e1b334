using System.Collections.Concurrent;
using System.Reflection;
using Pitstake.Platform.Physics;

namespace Pitstake.Platform.Core;

/// <summary>
/// Calls the components' moments in the engine's order. Only components that override a moment
/// are listed for it, so a scene of many quiet components costs nothing per frame.
/// </summary>
public sealed class Lifecycle
{
    [Flags]
    private enum Moments { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4 }

    private static readonly ConcurrentDictionary<Type, Moments> MomentsByType = new();

    private readonly Engine engine;
    private readonly MomentList fixedUpdates = new();
    private readonly MomentList updates = new();
    private readonly MomentList lateUpdates = new();
    private readonly List<Component> pendingStart = new();
    private Component[] startBuffer = new Component[16];

    // Physics callbacks: the object's components are copied here first (a callback may add or remove
    // components), and the cached calls read their argument from a field, so a contact allocates nothing.
    // A callback's own sends stack above and restore what they replaced.
    private readonly List<Component> sendTargets = new();
    private readonly Action<Component> triggerEnter, triggerExit, collisionEnter;
    private Collider? sendOther;
    private Collision sendCollision;

    internal Lifecycle(Engine engine)
    {
        this.engine = engine;
        Errors = new ComponentErrors(engine.Log);
        triggerEnter = x => x.OnTriggerEnter(sendOther!);
        triggerExit = x => x.OnTriggerExit(sendOther!);
        collisionEnter = x => x.OnCollisionEnter(sendCollision);
    }

    /// <summary>The errors components threw, logged once each and then counted.</summary>
    public ComponentErrors Errors { get; }

    /// <summary>Every moment call, in order, when set: for tests that pin the order.</summary>
    public Action<Component, string>? Trace { get; set; }

    private static Moments MomentsOf(Type type) => MomentsByType.GetOrAdd(type, t =>
    {
        var m = Moments.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= Moments.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) m |= Moments.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= Moments.LateUpdate;
        return m;
    });

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>Awakes every component of the tree's active objects, all before any of them starts.</summary>
    internal void AwakeTree(GameObject root)
    {
        var list = new List<Component>();
        Collect(root, list);
        foreach (var c in list) AwakeComponent(c);
    }

    private static void Collect(GameObject obj, List<Component> list)
    {
        if (!obj.ActiveSelf) return;
        foreach (var c in obj.Components)
            if (c.State == ComponentState.Created) list.Add(c);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, list);
    }

    internal void AwakeComponent(Component c)
    {
        if (c.State != ComponentState.Created || !c.GameObject.IsAlive) return;
        c.State = ComponentState.Awoken;
        Call(c, nameof(Component.Awake), static x => x.Awake());
        if (c.State == ComponentState.Destroyed) return;
        var moments = MomentsOf(c.GetType());
        if ((moments & Moments.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((moments & Moments.Update) != 0) updates.Add(c);
        if ((moments & Moments.LateUpdate) != 0) lateUpdates.Add(c);
        pendingStart.Add(c);
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Call(c, nameof(Component.OnEnable), static x => x.OnEnable());
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        if (active)
        {
            // Components awoken before the object went inactive come back on, started or not: they were
            // told of the disable, so they must hear of the enable. Those awoken now get theirs from Awake.
            var wereAwake = new List<Component>();
            foreach (var go in obj.SelfAndDescendants())
                foreach (var c in go.Components)
                    if (c.State is ComponentState.Awoken or ComponentState.Started) wereAwake.Add(c);
            AwakeTree(obj);
            foreach (var c in wereAwake)
                if (c.Enabled && c.State != ComponentState.Destroyed && c.GameObject.ActiveInHierarchy)
                    Call(c, nameof(Component.OnEnable), static x => x.OnEnable());
        }
        else
        {
            foreach (var go in obj.SelfAndDescendants().ToList())
                foreach (var c in go.Components.ToArray())
                    if (c.Enabled && c.State is ComponentState.Awoken or ComponentState.Started)
                        Call(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
    }

    internal void Enabled(Component c) => Call(c, nameof(Component.OnEnable), static x => x.OnEnable());
    internal void Disabled(Component c) => Call(c, nameof(Component.OnDisable), static x => x.OnDisable());

    /// <summary>Runs Start for every awoken component that is now enabled on an active object.</summary>
    internal void RunPendingStarts()
    {
        int count = pendingStart.Count;
        if (count == 0) return;
        if (startBuffer.Length < count) startBuffer = new Component[Math.Max(count, startBuffer.Length * 2)];
        pendingStart.CopyTo(startBuffer);
        pendingStart.Clear();
        // Components created by a Start are started at the next pass, still before their first step.
        for (int i = 0; i < count; i++)
        {
            var c = startBuffer[i];
            startBuffer[i] = null!;
            if (c.State != ComponentState.Awoken) continue;
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                pendingStart.Add(c); // starts when it is first enabled
                continue;
            }
            c.State = ComponentState.Started;
            Call(c, nameof(Component.Start), static x => x.Start());
        }
    }

    internal void RunFixedUpdate() => Run(fixedUpdates, nameof(Component.FixedUpdate), static x => x.FixedUpdate());
    internal void RunUpdate() => Run(updates, nameof(Component.Update), static x => x.Update());
    internal void RunLateUpdate() => Run(lateUpdates, nameof(Component.LateUpdate), static x => x.LateUpdate());

    private void Run(MomentList list, string moment, Action<Component> call)
    {
        var span = list.Snapshot();
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c.State == ComponentState.Started && c.Enabled && c.GameObject.ActiveInHierarchy) Call(c, moment, call);
        }
        list.ReleaseSnapshot();
    }

    internal void SendTriggerEnter(GameObject target, Collider other) => SendTrigger(target, other, nameof(Component.OnTriggerEnter), triggerEnter);

    internal void SendTriggerExit(GameObject target, Collider other) => SendTrigger(target, other, nameof(Component.OnTriggerExit), triggerExit);

    internal void SendCollisionEnter(GameObject target, in Collision collision)
    {
        var outer = sendCollision;
        sendCollision = collision;
        Send(target, nameof(Component.OnCollisionEnter), collisionEnter);
        sendCollision = outer;
    }

    private void SendTrigger(GameObject target, Collider other, string moment, Action<Component> call)
    {
        var outer = sendOther;
        sendOther = other;
        Send(target, moment, call);
        sendOther = outer;
    }

    private void Send(GameObject target, string moment, Action<Component> call)
    {
        int start = sendTargets.Count;
        sendTargets.AddRange(target.Components);
        int end = sendTargets.Count;
        for (int i = start; i < end; i++)
        {
            var c = sendTargets[i];
            if (c.IsActiveAndEnabled) Call(c, moment, call);
        }
        sendTargets.RemoveRange(start, end - start);
    }

    /// <summary>Removes one component: OnDisable, OnDestroy, then it is gone from every list.</summary>
    internal void DestroyComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        bool awake = c.State != ComponentState.Created;
        if (awake && c.Enabled && c.GameObject.ActiveInHierarchy) Call(c, nameof(Component.OnDisable), static x => x.OnDisable());
        if (awake) Call(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.State = ComponentState.Destroyed;
        fixedUpdates.Remove(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        pendingStart.Remove(c);
    }

    private void Call(Component c, string moment, Action<Component> call)
    {
        Trace?.Invoke(c, moment);
        // A scene built or torn down outside a frame still reaches its own engine's class-wide instances.
        engine.MakeCurrent();
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            // A set-up error ends this component's step; the next step starts over.
            Errors.Report(c, moment, ex);
        }
    }

    internal void Clear()
    {
        fixedUpdates.Clear();
        updates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
    }

    /// <summary>A list that can be walked while it changes: a walk sees the list as it was when the walk began.</summary>
    private sealed class MomentList
    {
        private readonly List<Component> items = new();
        private Component[] snapshot = new Component[16];
        private bool walking;

        public void Add(Component c) => items.Add(c);
        public void Remove(Component c) => items.Remove(c);
        public void Clear() => items.Clear();

        public ReadOnlySpan<Component> Snapshot()
        {
            if (walking) throw new InvalidOperationException("A moment cannot be walked from inside itself.");
            walking = true;
            if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
            items.CopyTo(snapshot);
            return snapshot.AsSpan(0, items.Count);
        }

        public void ReleaseSnapshot() => walking = false;
    }
}
