using System.Runtime.InteropServices;

namespace Pitstake.RelayBench;

/// <summary>
/// Splits the cores this process may use: the first for the probe thread alone, so the bulk
/// players never delay what the probes measure, the rest for the bulk threads. Linux only;
/// elsewhere threads stay where the system puts them.
/// </summary>
internal static class ThreadPinning
{
    public static ulong ProcessMask()
    {
        ulong mask = 0;
        return OperatingSystem.IsLinux() && sched_getaffinity(0, sizeof(ulong), ref mask) == 0 ? mask : 0;
    }

    public static ulong ProbeMask(ulong process) => process & (~process + 1);

    public static ulong BulkMask(ulong process)
    {
        ulong rest = process & ~ProbeMask(process);
        return rest != 0 ? rest : process;
    }

    /// <summary>Keeps the calling thread on the given cores; 0 leaves it alone.</summary>
    public static void PinCurrentThread(ulong mask)
    {
        if (mask != 0 && OperatingSystem.IsLinux()) _ = sched_setaffinity(0, sizeof(ulong), ref mask);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, ref ulong mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nint size, ref ulong mask);
}
