using Pitstake.Platform.Core;
using Pitstake.Protocol;

namespace Pitstake.Platform.Net;

/// <summary>
/// Makes an object one of the room's shared objects: a view id the room knows it by, the player who owns it,
/// the components whose state it streams from the owner to the copies, and remote calls by name.
/// A view that networked creation did not make (view id 0) belongs to this device alone.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>The room's number for this object: owner id × 1000 + n; 0 when the object is not shared.</summary>
    public int ViewId { get; internal set; }

    /// <summary>The player who created the object; 0 when it is not shared.</summary>
    public int OwnerId { get; internal set; }

    /// <summary>The interest group given at creation.</summary>
    public byte Group { get; internal set; }

    /// <summary>The template the object was built from, by name; empty when it is not shared.</summary>
    public string TemplateName { get; internal set; } = "";

    /// <summary>Shared through the room (made by networked creation).</summary>
    public bool IsNetworked => ViewId != 0;

    /// <summary>This device owns the object: it drives it and streams it. An object that is not shared is always its own.</summary>
    public bool IsMine => !IsNetworked || OwnedHere;

    /// <summary>Made by this client; kept after the room is left, so the own car stays the own car.</summary>
    internal bool OwnedHere { get; set; }

    /// <summary>The components streamed at each serialisation, in this order; each is an <see cref="IObservedComponent"/>.</summary>
    public List<Component> ObservedComponents { get; } = new();

    public ViewSynchronization Synchronization { get; set; } = ViewSynchronization.UnreliableOnChange;

    internal RelayClient? Client { get; set; }

    /// <summary>The values last sent, so an unchanged stream is skipped when only changes are sent.</summary>
    internal List<TypedValue>? LastSent { get; set; }

    /// <summary>A stream over the wire's limits was reported once; it is not reported every serialisation.</summary>
    internal bool StreamRefusedLogged { get; set; }

    /// <summary>
    /// Runs the method marked <see cref="RelayCallAttribute"/> of this name on the components of this object:
    /// with <see cref="RpcTarget.All"/> here at once and on every other client, with <see cref="RpcTarget.Others"/>
    /// on the other clients only. Arguments are int, float, string, bool, Vector3 or Quaternion.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= Array.Empty<object>();
        if (target == RpcTarget.All) InvokeLocal(method, args);
        if (IsNetworked) Client?.SendRpc(this, method, target, args);
    }

    /// <summary>Runs a remote call's method here; false when no component of this object has a fitting one.</summary>
    internal bool InvokeLocal(string method, object?[] args)
    {
        bool ran = false;
        // Copied first: the call may add or remove components.
        foreach (var component in GameObject.Components.ToArray())
        {
            foreach (var m in RelayCallTable.Find(component.GetType(), method))
            {
                if (!RelayCallTable.Fits(m, args)) continue;
                try
                {
                    m.Invoke(component, args);
                }
                catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    Engine.Log.Error($"Remote call {method} on '{Name}' failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
                }
                ran = true;
                break;
            }
        }
        if (!ran) Engine.Log.Warning($"Remote call {method} with {args.Length} argument(s): no [RelayCall] method fits on '{Name}'.");
        return ran;
    }

    /// <summary>Hands the stream to each observed component in order.</summary>
    internal void Serialize(RelayStreamData stream)
    {
        foreach (var c in ObservedComponents)
        {
            if (c is not IObservedComponent observed || !c.GameObject.IsAlive) continue;
            try
            {
                observed.OnSerializeView(stream);
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"Stream of '{Name}' failed in {c.GetType().Name}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    protected internal override void OnDestroy() => Client?.ForgetView(this);
}
