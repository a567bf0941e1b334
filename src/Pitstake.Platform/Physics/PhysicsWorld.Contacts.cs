using System.Numerics;
using Jitter2.Dynamics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>Contact materials and the enter/exit reports after a step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> beginCollide;

    /// <summary>
    /// Jitter gives a contact the higher friction of its two bodies; we want the lower of the two
    /// colliders', so that a slippery car body slides along any wall, and the bouncier restitution.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = ColliderOf(arbiter.Body1, data.Key.Key1) ?? ColliderOf(arbiter.Body2, data.Key.Key1);
        var b = ColliderOf(arbiter.Body2, data.Key.Key2) ?? ColliderOf(arbiter.Body1, data.Key.Key2);
        if (a is null || b is null) return;
        data.Friction = MathF.Max(0f, MathF.Min(a.Friction, b.Friction));
        data.Restitution = Math.Clamp(MathF.Max(a.Restitution, b.Restitution), 0f, 1f);
    }

    /// <summary>Pairs of colliders touching (or overlapping a trigger) in the last step.</summary>
    internal int TouchingPairCount => contacts?.Current.Length ?? 0;

    // Reused from step to step: a step with new contacts allocates nothing.
    private ContactPair[] enteredPairs = new ContactPair[16];
    private ContactPair[] exitedPairs = new ContactPair[16];

    private void DispatchContacts()
    {
        var tracker = contacts!;
        if (tracker.Entered.Count == 0 && tracker.Exited.Count == 0) return;
        var lifecycle = engine.Lifecycle;

        // Copy first: a callback may move, freeze or remove anything, but never steps the world.
        int entered = tracker.Entered.Count, exited = tracker.Exited.Count;
        if (enteredPairs.Length < entered) enteredPairs = new ContactPair[Math.Max(entered, enteredPairs.Length * 2)];
        if (exitedPairs.Length < exited) exitedPairs = new ContactPair[Math.Max(exited, exitedPairs.Length * 2)];
        for (int i = 0; i < entered; i++) enteredPairs[i] = tracker.Current[tracker.Entered[i]];
        for (int i = 0; i < exited; i++) exitedPairs[i] = tracker.Previous[tracker.Exited[i]];

        for (int i = 0; i < entered; i++)
        {
            ref readonly var pair = ref enteredPairs[i];
            if (pair.Trigger)
            {
                SendTrigger(lifecycle, pair.A, pair.B, enter: true);
                SendTrigger(lifecycle, pair.B, pair.A, enter: true);
            }
            else
            {
                var forA = new Collision(pair.B, new ContactList(pair, forA: true), pair.RelativeVelocity);
                var forB = new Collision(pair.A, new ContactList(pair, forA: false), -pair.RelativeVelocity);
                SendCollision(lifecycle, pair.A, forA);
                SendCollision(lifecycle, pair.B, forB);
            }
        }
        for (int i = 0; i < exited; i++)
        {
            ref readonly var pair = ref exitedPairs[i];
            SendTrigger(lifecycle, pair.A, pair.B, enter: false);
            SendTrigger(lifecycle, pair.B, pair.A, enter: false);
        }
        // Let go of the colliders: a removed one must not be kept alive by the copies.
        Array.Clear(enteredPairs, 0, entered);
        Array.Clear(exitedPairs, 0, exited);
    }

    /// <summary>The collider's own object hears of it, and so does its body's object when that is another one.</summary>
    private static void SendTrigger(Lifecycle lifecycle, Collider self, Collider other, bool enter)
    {
        var target = self.GameObject;
        if (enter) lifecycle.SendTriggerEnter(target, other);
        else lifecycle.SendTriggerExit(target, other);
        if (self.Owner is { } body && !ReferenceEquals(body.GameObject, target))
        {
            if (enter) lifecycle.SendTriggerEnter(body.GameObject, other);
            else lifecycle.SendTriggerExit(body.GameObject, other);
        }
    }

    private static void SendCollision(Lifecycle lifecycle, Collider self, in Collision collision)
    {
        var target = self.GameObject;
        lifecycle.SendCollisionEnter(target, collision);
        if (self.Owner is { } body && !ReferenceEquals(body.GameObject, target))
            lifecycle.SendCollisionEnter(body.GameObject, collision);
    }
}
