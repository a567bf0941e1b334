using System.Globalization;
using System.Runtime.InteropServices;

namespace Pitstake.Server;

/// <summary>
/// Gives the relay's loop a core of its own when the process may use two or more: every other thread
/// of the process is kept off that core, so request threads busy with the HTTP API never make the
/// relay wait for one. Threads made later inherit their creator's cores, but one made from the relay's
/// thread would inherit the relay's core, so the other threads are looked over again once a second.
/// The core is kept only while the relay has load (clients connected): an idle relay needs no core of
/// its own, so the rest of the server may then use every core, and gets the relay's back within a
/// second of a client coming. Linux only; elsewhere nothing is pinned.
/// </summary>
public sealed class RelayCorePinning : IDisposable
{
    private static readonly TimeSpan Sweep = TimeSpan.FromSeconds(1);

    private readonly int relayThread;
    private readonly byte[] othersMask;
    private readonly byte[] allMask;
    private readonly Func<bool> busy;
    private readonly HashSet<int> moved = [];
    private readonly Timer timer;
    private bool keeping;

    private RelayCorePinning(int relayThread, byte[] othersMask, byte[] allMask, Func<bool> busy)
    {
        this.relayThread = relayThread;
        this.othersMask = othersMask;
        this.allMask = allMask;
        this.busy = busy;
        keeping = busy();
        // made first, so a timer thread it starts is among those moved
        timer = new Timer(_ => MoveOthers(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        MoveOthers();
    }

    /// <summary>The core kept for the relay: the highest it may use, or none when it may use fewer than two.</summary>
    public static int? ChooseRelayCore(IReadOnlyList<int> allowed) => allowed.Count >= 2 ? allowed.Max() : null;

    /// <summary>
    /// Pins the calling thread, the relay's loop, to a core of its own and the rest of the process to
    /// the other cores; null when it did not, with <paramref name="line"/> saying which core it took or why not.
    /// </summary>
    /// <param name="busy">Whether the relay has load now; asked once a second. Left out, the core is always kept.</param>
    public static RelayCorePinning? PinCallingThread(out string line, Func<bool>? busy = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            line = "relay loop not pinned to a core: only done on Linux";
            return null;
        }
        var processMask = new byte[CpuMask.Bytes];
        if (sched_getaffinity(0, CpuMask.Bytes, processMask) != 0)
        {
            line = $"relay loop not pinned to a core: cannot read this thread's cores (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        int[] allowed = CpuMask.Cores(processMask);
        if (ChooseRelayCore(allowed) is not int core)
        {
            line = $"relay loop not pinned to a core: this process may use one core only ({CpuMask.Describe(allowed)})";
            return null;
        }
        int[] others = [.. allowed.Where(c => c != core)];
        var pinning = new RelayCorePinning(gettid(), CpuMask.Of(others), processMask, busy ?? (() => true));
        // the others first, so nothing made meanwhile starts on the relay's core
        if (sched_setaffinity(0, CpuMask.Bytes, CpuMask.Of([core])) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            pinning.Dispose();
            line = $"relay loop not pinned to a core: the system refused core {core} (error {errno})";
            return null;
        }
        // again, for threads started while the first pass went over the others
        pinning.MoveOthers();
        pinning.timer.Change(Sweep, Sweep);
        line = busy is null
            ? string.Create(CultureInfo.InvariantCulture, $"relay loop on core {core} of its own; the rest of the server on cores {CpuMask.Describe(others)}")
            : string.Create(CultureInfo.InvariantCulture,
                $"relay loop on core {core} of its own while it has clients; the rest of the server on cores {CpuMask.Describe(others)} then, on {CpuMask.Describe(allowed)} while it has none");
        return pinning;
    }

    public void Dispose() => timer.Dispose();

    private void MoveOthers()
    {
        lock (moved)
        {
            bool wanted = busy();
            if (wanted != keeping)
            {
                // every thread gets the other mask
                keeping = wanted;
                moved.Clear();
            }
            byte[] mask = keeping ? othersMask : allMask;
            var present = new HashSet<int>();
            foreach (string path in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(path), NumberStyles.None, CultureInfo.InvariantCulture, out int tid)) continue;
                present.Add(tid);
                if (tid == relayThread || moved.Contains(tid)) continue;
                // a thread that has just ended cannot be moved; it needs nothing
                if (sched_setaffinity(tid, CpuMask.Bytes, mask) == 0) moved.Add(tid);
            }
            // ids of ended threads may be given to new ones
            moved.IntersectWith(present);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, byte[] mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nint size, byte[] mask);

    [DllImport("libc")]
    private static extern int gettid();
}
