using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Protocol;

namespace Pitstake.Platform.Net;

public sealed partial class RelayClient
{
    /// <summary>View ids per player: owner × 1000 + n, n from 1 to 999.</summary>
    public const int ViewsPerPlayer = 1000;

    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<NetworkView> viewBuffer = new();
    private readonly RelayStreamData writeStream = new();
    private readonly RelayStreamData readStream = new();
    private int lastViewNumber;
    private double nextSerializeAt = double.NegativeInfinity;

    /// <summary>The shared object with this view id, if this client holds it.</summary>
    public NetworkView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    internal int ViewCount => views.Count;

    private int NextViewId()
    {
        for (int tries = 0; tries < ViewsPerPlayer - 1; tries++)
        {
            // Steps through 1 to 999 and wraps, never giving 0: after 998 comes 999, then 999 %
            // 999 + 1 = 1. For player 3 that last step gives id 3001. The loop's 999 tries reach
            // each number once.
            lastViewNumber = lastViewNumber % (ViewsPerPlayer - 1) + 1;
            int id = LocalPlayerId * ViewsPerPlayer + lastViewNumber;
            if (!views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException($"Player {LocalPlayerId} holds {ViewsPerPlayer - 1} networked objects already.");
    }

    private GameObject Build(ObjectTemplate template, int viewId, int ownerId, Vector3 position, Quaternion rotation, byte group)
    {
        var obj = template.Build();
        // Set before the object joins the scene, so its components see their view in Awake.
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.ViewId = viewId;
        view.OwnerId = ownerId;
        view.OwnedHere = ownerId == LocalPlayerId;
        view.Group = group;
        view.TemplateName = template.Name;
        view.Client = this;
        // Replaces any entry with this id, so callers check first: NextViewId returns only free
        // ids, and ReceiveInstantiate skips held ones.
        views[viewId] = view;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        engine.ActiveScene.Add(obj);
        return obj;
    }

    internal void ForgetView(NetworkView view)
    {
        // Removes the entry only if it is this very view, so forgetting an old view cannot drop
        // another one registered under the same id.
        if (views.TryGetValue(view.ViewId, out var held) && held == view) views.Remove(view.ViewId);
        view.Client = null;
    }

    /// <summary>Lets go of every shared object: they stay in the scene, no longer tied to a room.</summary>
    private void ForgetAllViews()
    {
        // Client is cleared directly, since calling ForgetView would remove entries from the
        // dictionary being walked. With Client null, SendRpc returns at once and Destroy removes
        // the object only here.
        foreach (var v in views.Values) v.Client = null;
        views.Clear();
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object[] args)
    {
        if (view.Client != this) return;
        // Between LeaveRoom and the end of that frame the leave is not sent yet, so the call still reaches the room.
        if (!(State == RelayState.InRoom || (State == RelayState.Leaving && leaveRequested)))
        {
            if (target == RpcTarget.Others) Log.Warning($"Relay: remote call {method} on '{view.Name}' outside a room; not sent.");
            return;
        }
        if (!view.IsMine)
        {
            Log.Warning($"Relay: remote call {method} on '{view.Name}' of player {view.OwnerId}; only its owner calls as it.");
            return;
        }
        // All arguments are converted before anything is sent, so an unsupported one throws
        // without a partial call going out.
        var values = new TypedValue[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (!TypedValues.TryFrom(args[i], out values[i]))
                throw new ArgumentException($"Remote call {method}: argument {i} is {args[i]?.GetType().Name ?? "null"}; calls carry int, float, string, bool, Vector3 or Quaternion.");
        }
        SendRpcMessage(view.ViewId, method, target, values);
    }

    /// <summary>Streams every owned view that is due, once per serialisation interval of game time.</summary>
    private void SerializeOwnedViews()
    {
        if (State != RelayState.InRoom || serializationRate <= 0 || holdingForLevel || engine.Scenes.LoadPending) return;
        double now = engine.Time.TimeExact;
        double interval = 1.0 / serializationRate;
        if (now + 1e-9 < nextSerializeAt) return;
        // Keeps the beat of the rate; after a stall (or the first time) it starts again from now.
        nextSerializeAt = now - nextSerializeAt < interval ? nextSerializeAt + interval : now + interval;
        SendOwnedStreams(final: false);
    }

    /// <summary>
    /// The owned views' last streams, sent reliably just before a leave: the relay sees where the cars were when
    /// the player left (a car on the finish line, after a win), ahead of the leave on the same ordered channel.
    /// </summary>
    private void SendFinalStreams()
    {
        if (serializationRate <= 0 || holdingForLevel || engine.Scenes.LoadPending) return;
        SendOwnedStreams(final: true);
    }

    private void SendOwnedStreams(bool final)
    {
        viewBuffer.Clear();
        viewBuffer.AddRange(views.Values);
        foreach (var view in viewBuffer)
        {
            if (!view.IsMine || view.Synchronization == ViewSynchronization.Off || !view.IsActiveAndEnabled || view.ObservedComponents.Count == 0) continue;
            writeStream.BeginWrite();
            view.Serialize(writeStream);
            var values = writeStream.Values;
            if (view.Synchronization == ViewSynchronization.UnreliableOnChange && !final)
            {
                if (view.LastSent is { } last && last.SequenceEqual(values)) continue;
                view.LastSent ??= new List<TypedValue>();
                view.LastSent.Clear();
                view.LastSent.AddRange(values);
            }
            SendSerialize(view, values, reliable: final || view.Synchronization == ViewSynchronization.Reliable);
        }
    }

    // ---- what the room sends ----

    private void ReceiveInstantiate(int viewId, int ownerId, string templateName, Vector3 position, Quaternion rotation, byte group)
    {
        // This client's own objects were already built by Instantiate, and a repeated id keeps the
        // object it has.
        if (ownerId == LocalPlayerId || views.ContainsKey(viewId)) return;
        var template = FindTemplate(templateName);
        if (template is null)
        {
            Log.Warning($"Relay: player {ownerId} created '{templateName}', which is not a template here; view {viewId} skipped.");
            return;
        }
        // Build puts the object into the active scene, so without one the creation is dropped.
        if (engine.Scenes.Active is null) return;
        Build(template, viewId, ownerId, position, rotation, group);
    }

    private void ReceiveDestroy(int viewId)
    {
        if (views.TryGetValue(viewId, out var view) && !view.IsMine)
        {
            // Frees the id at once: later messages for it find no view, and a new creation under
            // it is accepted.
            ForgetView(view);
            engine.Destroy(view.GameObject);
        }
    }

    private void ReceiveDestroyPlayerObjects(int ownerId)
    {
        if (ownerId == LocalPlayerId) return;
        // Matches are collected first because ForgetView changes views.
        viewBuffer.Clear();
        foreach (var v in views.Values)
            if (v.OwnerId == ownerId) viewBuffer.Add(v);
        foreach (var v in viewBuffer)
        {
            ForgetView(v);
            engine.Destroy(v.GameObject);
        }
    }

    private void ReceiveRpc(int viewId, string method, IReadOnlyList<TypedValue> args)
    {
        // The entry can outlast its object, so both are checked before the call runs.
        if (!views.TryGetValue(viewId, out var view) || !GameObject.Alive(view.GameObject))
        {
            Log.Warning($"Relay: remote call {method} for view {viewId}, which is not here; dropped.");
            return;
        }
        var boxed = new object?[args.Count];
        for (int i = 0; i < boxed.Length; i++) boxed[i] = TypedValues.ToObject(args[i]);
        view.InvokeLocal(method, boxed);
    }

    /// <summary>The stream's values are in <see cref="readStream"/> already.</summary>
    private void ReceiveSerialize(int viewId)
    {
        // A stream for an owned view is ignored, so the room cannot overwrite state this client
        // decides.
        if (!views.TryGetValue(viewId, out var view) || view.IsMine || !GameObject.Alive(view.GameObject)) return;
        if (view.Synchronization == ViewSynchronization.Off) return;
        readStream.BeginRead();
        // The same Serialize call writes or reads; BeginWrite or BeginRead on the stream
        // beforehand sets the direction.
        view.Serialize(readStream);
    }
}
