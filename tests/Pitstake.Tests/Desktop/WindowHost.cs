namespace Pitstake.Tests.Desktop;

/// <summary>Runs the real executable in a child process with a window (see <see cref="GameProcess"/>).</summary>
internal static class WindowHost
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable => GameProcess.WindowUnavailable;

    /// <summary>The built executable: the test output holds a copy, with its runtime config and native raylib.</summary>
    public static string DesktopDll => GameProcess.DesktopDll;

    public static (int Code, string Output) Run(IEnumerable<string> args, string workDir, IDictionary<string, string>? environment = null, int timeoutSeconds = 120) =>
        GameProcess.Run(args, workDir, window: true, environment, timeoutSeconds);
}
