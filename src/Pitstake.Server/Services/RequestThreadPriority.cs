using System.Runtime.InteropServices;

namespace Pitstake.Server.Services;

/// <summary>
/// Lowers the scheduling priority of the threads that serve HTTP requests, so that when they and the
/// relay's loop want the same core the relay runs first: a game's state stream must not wait behind a
/// burst of board reads. Raising a thread's nice value needs no privilege. Linux only; elsewhere the
/// threads keep their priority.
/// </summary>
public static class RequestThreadPriority
{
    /// <summary>Nice value of request threads: they get about a tenth of a contended core.</summary>
    public const int Nice = 10;

    [ThreadStatic]
    private static bool lowered;

    /// <summary>Lowers the calling thread once; later calls on the same thread cost a flag check.</summary>
    public static void LowerCurrentThread()
    {
        if (lowered) return;
        lowered = true;
        if (OperatingSystem.IsLinux()) _ = setpriority(PrioProcess, gettid(), Nice);
    }

    /// <summary>The calling thread's nice value, read back from the system; 0 where it cannot be read.</summary>
    public static int CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string stat = File.ReadAllText($"/proc/self/task/{gettid()}/stat");
        // fields after the name in parentheses start at the state (field 3); nice is field 19
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    private const int PrioProcess = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
