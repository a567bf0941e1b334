using Pitstake.Platform.Core;

namespace Pitstake.Platform.Net;

/// <summary>
/// The relay client's callback targets and the notices queued for them: every piece of the client queues what it
/// has to tell, and the frame's poll delivers it on the main thread, in order.
/// </summary>
internal sealed class RelayCallbacks(Engine engine)
{
    private readonly List<object> targets = new();
    private readonly Queue<Action> pendingNotices = new();
    private object[] targetBuffer = new object[8];

    /// <summary>Registers an object for whichever callback interfaces it implements; a second registration is ignored.</summary>
    public void Add(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void Remove(object target) => targets.Remove(target);

    /// <summary>Queues a notice for every target of that kind; notices are delivered in order in the frame's poll.</summary>
    public void Notify<T>(Action<T> call) where T : class => pendingNotices.Enqueue(() => Deliver(call));

    public void DeliverNotices()
    {
        // A callback may make requests that queue more notices; those wait for the next frame.
        for (int n = pendingNotices.Count; n > 0; n--) pendingNotices.Dequeue()();
    }

    private void Deliver<T>(Action<T> call) where T : class
    {
        int count = targets.Count;
        if (targetBuffer.Length < count) targetBuffer = new object[Math.Max(count, targetBuffer.Length * 2)];
        targets.CopyTo(targetBuffer);
        for (int i = 0; i < count; i++)
        {
            var target = targetBuffer[i];
            targetBuffer[i] = null!;
            if (target is not T typed) continue;
            // Removed by an earlier callback of this round, or a component whose object is gone.
            if (!targets.Contains(target)) continue;
            if (target is Component c && !GameObject.Alive(c.GameObject))
            {
                targets.Remove(target);
                continue;
            }
            try
            {
                call(typed);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Relay callback on {target} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
