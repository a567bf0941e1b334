using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Platform.Net;

/// <summary>
/// The relay client's shared objects: networked creation and removal, the views by id, remote calls and the
/// observed streams of owned views, out and in.
/// </summary>
internal sealed class RelayViews(RelayClient client, Engine engine)
{
    private const int ViewsPerPlayer = RelayClient.ViewsPerPlayer;

    private RelayState State => client.State;
    private RelayConnection Connection => client.Connection;
    private int LocalPlayerId => Connection.LocalPlayerId;
    private Log Log => engine.Log;

    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<NetworkView> viewBuffer = new();
    private readonly RelayStreamData writeStream = new();
    private readonly RelayStreamData readStream = new();
    private int lastViewNumber;
    private double nextSerializeAt = double.NegativeInfinity;
    private int serializationRate = 10;

    /// <summary>Serialisations of owned views per second of game time.</summary>
    public int SerializationRate
    {
        get => serializationRate;
        set => serializationRate = Math.Max(0, value);
    }

    /// <summary>The templates networked creation builds by name.</summary>
    public NetworkTemplates Templates { get; } = new();

    /// <summary>Where a stream that comes in is read to, value by value, before its view reads it.</summary>
    public RelayStreamData IncomingStream => readStream;

    /// <summary>In a room now: the owned views stream from the next frame on.</summary>
    public void RoomJoined() => nextSerializeAt = double.NegativeInfinity;

    /// <summary>The shared object with this view id, if this client holds it.</summary>
    public NetworkView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    public int ViewCount => views.Count;

    /// <summary>
    /// Builds the template of this name (from <see cref="Templates"/>, else the engine's templates) here, owned by
    /// this client, and has every other client of the room build the same. The object carries a <see cref="NetworkView"/>.
    /// </summary>
    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (State != RelayState.InRoom) throw new InvalidOperationException($"Networked creation of '{templateName}' needs a room; the client is {State}.");
        var template = FindTemplate(templateName) ?? throw new InvalidOperationException($"No network template '{templateName}'. Registered: {string.Join(", ", Templates.Names)}.");
        int viewId = NextViewId();
        var obj = Build(template, viewId, LocalPlayerId, position, rotation, group);
        Connection.Send(new InstantiateMessage(viewId, LocalPlayerId, templateName, position, rotation, group, Array.Empty<TypedValue>()));
        return obj;
    }

    /// <summary>Removes a networked object this client owns, here and on every other client; any other object only here.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.GetComponent<NetworkView>() is { IsNetworked: true } view && view.Client == client)
        {
            if (!view.IsMine)
            {
                Log.Warning($"Relay: '{obj.Name}' belongs to player {view.OwnerId}; only its owner removes it for the room.");
                return;
            }
            if (State == RelayState.InRoom) Connection.Send(new DestroyMessage(view.ViewId));
        }
        engine.Destroy(obj);
    }

    private ObjectTemplate? FindTemplate(string name) => Templates.Find(name) ?? engine.FindTemplate(name);

    private int NextViewId()
    {
        for (int tries = 0; tries < ViewsPerPlayer - 1; tries++)
        {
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
        view.Client = client;
        views[viewId] = view;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        engine.ActiveScene.Add(obj);
        return obj;
    }

    public void ForgetView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var held) && held == view) views.Remove(view.ViewId);
        view.Client = null;
    }

    /// <summary>Lets go of every shared object: they stay in the scene, no longer tied to a room.</summary>
    public void ForgetAllViews()
    {
        foreach (var v in views.Values) v.Client = null;
        views.Clear();
    }

    public void SendRpc(NetworkView view, string method, RpcTarget target, object[] args)
    {
        if (view.Client != client) return;
        // Between LeaveRoom and the end of that frame the leave is not sent yet, so the call still reaches the room.
        if (!(State == RelayState.InRoom || (State == RelayState.Leaving && client.Rooms.LeaveRequested)))
        {
            if (target == RpcTarget.Others) Log.Warning($"Relay: remote call {method} on '{view.Name}' outside a room; not sent.");
            return;
        }
        if (!view.IsMine)
        {
            Log.Warning($"Relay: remote call {method} on '{view.Name}' of player {view.OwnerId}; only its owner calls as it.");
            return;
        }
        var values = new TypedValue[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (!TypedValues.TryFrom(args[i], out values[i]))
                throw new ArgumentException($"Remote call {method}: argument {i} is {args[i]?.GetType().Name ?? "null"}; calls carry int, float, string, bool, Vector3 or Quaternion.");
        }
        Connection.Send(new RpcMessage(view.ViewId, method, target == RpcTarget.All ? RpcReceivers.All : RpcReceivers.Others, values));
    }

    /// <summary>Streams every owned view that is due, once per serialisation interval of game time.</summary>
    public void SerializeOwnedViews()
    {
        if (State != RelayState.InRoom || serializationRate <= 0 || Connection.HoldingForLevel || engine.Scenes.LoadPending) return;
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
    public void SendFinalStreams()
    {
        if (serializationRate <= 0 || Connection.HoldingForLevel || engine.Scenes.LoadPending) return;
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
            Connection.SendSerialize(view, values, reliable: final || view.Synchronization == ViewSynchronization.Reliable);
        }
    }

    // ---- what the room sends ----

    public void ReceiveInstantiate(int viewId, int ownerId, string templateName, Vector3 position, Quaternion rotation, byte group)
    {
        if (ownerId == LocalPlayerId || views.ContainsKey(viewId)) return;
        var template = FindTemplate(templateName);
        if (template is null)
        {
            Log.Warning($"Relay: player {ownerId} created '{templateName}', which is not a template here; view {viewId} skipped.");
            return;
        }
        if (engine.Scenes.Active is null) return;
        Build(template, viewId, ownerId, position, rotation, group);
    }

    public void ReceiveDestroy(int viewId)
    {
        if (views.TryGetValue(viewId, out var view) && !view.IsMine)
        {
            ForgetView(view);
            engine.Destroy(view.GameObject);
        }
    }

    public void ReceiveDestroyPlayerObjects(int ownerId)
    {
        if (ownerId == LocalPlayerId) return;
        viewBuffer.Clear();
        foreach (var v in views.Values)
            if (v.OwnerId == ownerId) viewBuffer.Add(v);
        foreach (var v in viewBuffer)
        {
            ForgetView(v);
            engine.Destroy(v.GameObject);
        }
    }

    public void ReceiveRpc(int viewId, string method, IReadOnlyList<TypedValue> args)
    {
        if (!views.TryGetValue(viewId, out var view) || !GameObject.Alive(view.GameObject))
        {
            Log.Warning($"Relay: remote call {method} for view {viewId}, which is not here; dropped.");
            return;
        }
        var boxed = new object?[args.Count];
        for (int i = 0; i < boxed.Length; i++) boxed[i] = TypedValues.ToObject(args[i]);
        view.InvokeLocal(method, boxed);
    }

    /// <summary>The stream's values are in <see cref="IncomingStream"/> already.</summary>
    public void ReceiveSerialize(int viewId)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsMine || !GameObject.Alive(view.GameObject)) return;
        if (view.Synchronization == ViewSynchronization.Off) return;
        readStream.BeginRead();
        view.Serialize(readStream);
    }
}
