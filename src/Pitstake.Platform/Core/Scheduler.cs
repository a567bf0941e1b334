/*
 * Steps iterator sequences and calls methods by name after a delay, keeping both as entries in one
 * list. Start runs a sequence's first step at once, while Invoke only records when the call is
 * due. Resume then goes through a snapshot of the list, runs what is due and drops finished
 * entries. Stopping only marks an entry through Finish, so the list keeps its shape until Resume
 * ends its pass.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pitstake.Platform.Core;

/// <summary>
/// Timed sequences and delayed calls. Both read the engine's game clock and resume only
/// on frames, so every wait lasts at least one frame.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Failed lookups are cached too, as null, so a wrong name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    private Entry[] buffer = new Entry[16];
    private long nextId = 1;

    internal Scheduler(Engine engine) => this.engine = engine;

    public int RunningCount => entries.Count(e => !e.Done);

    private sealed class Entry
    {
        public long Id;
        public Component Owner = null!;
        public IEnumerator<Wait>? Routine;
        public MethodInfo? Method;
        public bool NextFrame;
        public double ResumeAt;
        /// <summary>
        /// The frame in which the wait began; the entry can resume only in a later one.
        /// </summary>
        public long WaitFrame;
        public bool Done;
        /// <summary>
        /// True while the routine's own code is on the stack, when its iterator must not be
        /// disposed.
        /// </summary>
        public bool Running;
    }

    /// <summary>
    /// The entry is listed before its first step, so a StopAll made inside that step finds it. A
    /// routine that ends there returns a handle that is already not running.
    /// </summary>
    public SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        var entry = new Entry { Id = nextId++, Owner = owner, Routine = routine };
        entries.Add(entry);
        Advance(entry);
        return new SequenceHandle(entry.Id);
    }

    public bool IsRunning(SequenceHandle handle) => entries.Exists(e => e.Id == handle.Id && !e.Done);

    public void Stop(SequenceHandle handle)
    {
        foreach (var e in entries)
            if (e.Id == handle.Id) Finish(e);
    }

    /// <summary>
    /// Ends sequences only; delayed calls have no Routine and are left to CancelInvokes.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Routine is not null) Finish(e);
    }

    public void Invoke(Component owner, string methodName, float seconds)
    {
        // A private method is found only if the owner's own runtime type declares it, not a base
        // class.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            engine.Log.Error($"Invoke: {owner.GetType().Name} has no method '{methodName}' without arguments.");
            return;
        }
        entries.Add(new Entry
        {
            Id = nextId++, Owner = owner, Method = method,
            ResumeAt = engine.Time.TimeExact + seconds, WaitFrame = engine.Time.FrameCount,
        });
    }

    public void CancelInvokes(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Method is not null) Finish(e);
    }

    /// <summary>Resumes every sequence and delayed call that is due at this frame.</summary>
    internal void Resume()
    {
        // Entries added during this pass lie outside the snapshot and wait for the next one.
        int count = entries.Count;
        if (buffer.Length < count) buffer = new Entry[Math.Max(count, buffer.Length * 2)];
        entries.CopyTo(buffer);
        double now = engine.Time.TimeExact;
        long frame = engine.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var e = buffer[i];
            buffer[i] = null!;
            if (e.Done) continue;
            // Checked entry by entry, since an earlier one in this pass may have destroyed the
            // owner.
            if (e.Owner.State == ComponentState.Destroyed || !e.Owner.GameObject.IsAlive)
            {
                Finish(e);
                continue;
            }
            if (!e.Owner.GameObject.ActiveInHierarchy) continue; // paused while its object is inactive
            // A timed wait needs both a later frame and its time: 0.05 s begun at 1.00 with frames
            // 0.02 apart resumes at 1.06, the third frame.
            if (frame <= e.WaitFrame || (!e.NextFrame && now < e.ResumeAt)) continue;

            if (e.Method is not null)
            {
                // Finished before the call, so a method that throws is not called again, and one
                // that invokes itself gets a new entry.
                Finish(e);
                try { e.Method.Invoke(e.Owner, null); }
                catch (TargetInvocationException ex) { engine.Log.Error($"{e.Owner}: {e.Method.Name}: {ex.InnerException?.Message ?? ex.Message}"); }
            }
            else
            {
                Advance(e);
            }
        }
        entries.RemoveAll(e => e.Done);
    }

    private void Advance(Entry e)
    {
        bool more;
        e.Running = true;
        try { more = e.Routine!.MoveNext(); }
        catch (Exception ex)
        {
            engine.Log.Error($"{e.Owner}: timed sequence failed: {ex.GetType().Name}: {ex.Message}");
            more = false;
        }
        e.Running = false;
        if (!more || e.Done)
        {
            // A stop from inside the step set Done but skipped disposal; clearing it lets Finish
            // dispose the routine now.
            e.Done = false;
            Finish(e);
            return;
        }
        var wait = e.Routine!.Current;
        e.NextFrame = wait.IsNextFrame;
        e.ResumeAt = engine.Time.TimeExact + wait.DurationSeconds;
        e.WaitFrame = engine.Time.FrameCount;
    }

    private static void Finish(Entry e)
    {
        if (e.Done) return;
        e.Done = true;
        // A sequence that stops itself from inside a step is disposed when its step returns.
        if (!e.Running) e.Routine?.Dispose();
    }

    internal void Clear() => entries.Clear();
}
