using System.Globalization;
using System.Numerics;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.online;

/// <summary>
/// Keeps the copy of a car on the other client following its owner. The owner streams the driver's inputs,
/// the pose and the velocity; the copy extrapolates from the last velocity, eases towards the result, snaps
/// when it is too far off, feeds the inputs to its car controller so the wheels behave as on the owner's
/// device, and takes on the received velocity.
/// </summary>
public sealed class photonsynch : Component, ICarStateSync, IObservedComponent
{
    /// <summary>At this distance from the last received position or more, the copy jumps there.</summary>
    public const float snapDistance = 15f;
    /// <summary>Units per second the copy moves towards its target, and the share per second it turns.</summary>
    public const float easeRate = 5f;

    private carcontr? carController;
    private Body? rigid;
    private Vector3 correctPlayerPos;
    private Quaternion correctPlayerRot = Quaternion.Identity;
    private Vector3 currentVelocity;
    private float updateTime;
    private float gasInput;
    private float steerInput;
    private int handbrakeInput;

    private NetworkView? view;
    private endpoint? line;
    private float nextLineLook;

    public Vector3 ReceivedPosition => correctPlayerPos;
    public Quaternion ReceivedRotation => correctPlayerRot;
    public Vector3 ReceivedVelocity => currentVelocity;
    public float ReceivedAt => updateTime;
    public (float Gas, float Steer, int Brake) ReceivedInputs => (gasInput, steerInput, handbrakeInput);

    private bool Owned => view is { IsMine: true };

    protected override void Start()
    {
        carController = GetComponent<carcontr>();
        rigid = GetComponent<Body>();
        view = GetComponent<NetworkView>();
        if (view is not null)
        {
            if (!view.ObservedComponents.Contains(this)) view.ObservedComponents.Add(this);
            view.Synchronization = ViewSynchronization.Unreliable;
        }
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        if (carController is not null)
        {
            gasInput = carController.gasInput;
            steerInput = carController.steerInput;
            handbrakeInput = carController.handbrakeInput;
        }
        if (view is not null) GameObject.Name += view.ViewId.ToString(CultureInfo.InvariantCulture);
    }

    public void OnSerializeView(RelayStreamData stream)
    {
        if (carController is null || !GameObject.Alive(carController.GameObject)) return;
        if (stream.IsWriting)
        {
            stream.Send(carController.gasInput);
            stream.Send(carController.steerInput);
            stream.Send(carController.handbrakeInput);
            stream.Send(Transform.Position);
            stream.Send(Transform.Rotation);
            stream.Send(rigid?.Velocity ?? Vector3.Zero);
            return;
        }
        // A value of the wrong type ends the read there: what came before it stays, the clock does not move.
        if (!stream.TryReceive(out float gas)) return;
        gasInput = gas;
        if (!stream.TryReceive(out float steer)) return;
        steerInput = steer;
        if (!stream.TryReceive(out int brake)) return;
        handbrakeInput = brake;
        if (!stream.TryReceive(out Vector3 position)) return;
        correctPlayerPos = position;
        if (!stream.TryReceive(out Quaternion rotation)) return;
        correctPlayerRot = rotation;
        if (!stream.TryReceive(out Vector3 velocity)) return;
        currentVelocity = velocity;
        updateTime = Time.Now;
    }

    protected override void FixedUpdate()
    {
        // No view: a car made without the relay, which nothing here moves.
        if (carController is null || !GameObject.Alive(carController.GameObject) || view is null || Owned) return;
        float step = Time.FixedDeltaTime;
        float elapsed = Time.Now - updateTime;
        var target = correctPlayerPos + currentVelocity * elapsed;
        var position = Transform.Position;
        var from = position;
        float gap = Vector3.Distance(position, correctPlayerPos);
        if (gap < snapDistance)
        {
            Transform.Position = MoveTowards(position, target, easeRate * step);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, correctPlayerRot, easeRate * step);
        }
        else
        {
            Transform.Position = correctPlayerPos;
            Transform.Rotation = correctPlayerRot;
        }
        Line()?.copymoved(from, Transform.Position);
        carController.carmotor(gasInput, steerInput);
        carController.addbrake(handbrakeInput);
        if (rigid is not null) rigid.Velocity = currentVelocity;
    }

    /// <summary>The scene's finish line, looked for again at most once a second while there is none.</summary>
    private endpoint? Line()
    {
        if (line is not null && GameObject.Alive(line.GameObject)) return line;
        if (Time.Now < nextLineLook) return null;
        nextLineLook = Time.Now + 1f;
        return line = Engine.ActiveScene.FindObjectOfType<endpoint>();
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return to;
        return from + delta / distance * maxDistance;
    }
}
