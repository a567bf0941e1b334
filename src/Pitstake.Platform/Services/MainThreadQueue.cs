using System.Collections.Concurrent;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Services;

/// <summary>
/// Work handed to the engine's main thread from any thread: run at the start of the next frame, after input
/// and before the physics steps, in the order it was handed over.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly Log log;

    private MainThreadQueue(Engine engine)
    {
        log = engine.Log;
        engine.Loop.FrameStarting += RunPending;
    }

    /// <summary>The engine's queue, made at first use.</summary>
    public static MainThreadQueue Of(Engine engine)
    {
        var queue = engine.Services.Get<MainThreadQueue>();
        if (queue is null)
        {
            queue = new MainThreadQueue(engine);
            engine.Services.Set(queue);
        }
        return queue;
    }

    public void Post(Action work) => pending.Enqueue(work);

    /// <summary>Work handed over and not yet run.</summary>
    public int Count => pending.Count;

    private void RunPending()
    {
        // Only what was there when the frame began: work that posts more runs that next frame.
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception ex) { log.Error($"Main-thread work failed: {ex}"); }
        }
    }
}
