using System.Collections.Concurrent;

namespace Pitstake.Platform.Core;

/// <summary>
/// Work handed over from other threads (an HTTP answer, a service's event) to run on the engine's main thread,
/// at the start of the next frame, before the physics steps and the updates, in the order it was posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Engine engine;

    private MainThreadDispatcher(Engine engine)
    {
        this.engine = engine;
        engine.Loop.FrameStarting += Drain;
    }

    /// <summary>The engine's queue, made at first use.</summary>
    public static MainThreadDispatcher Of(Engine engine)
    {
        var queue = engine.Services.Get<MainThreadDispatcher>();
        if (queue is null)
        {
            queue = new MainThreadDispatcher(engine);
            engine.Services.Set(queue);
        }
        return queue;
    }

    /// <summary>Work posted and not run yet.</summary>
    public int Pending => queue.Count;

    /// <summary>Runs <paramref name="work"/> on the main thread at the next frame; safe from any thread.</summary>
    public void Post(Action work) => queue.Enqueue(work);

    private void Drain()
    {
        // Only what was there when the frame began: work that posts more runs at the next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception ex) { engine.Log.Error($"Main-thread work failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
