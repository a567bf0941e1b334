using System.Diagnostics;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// Runs the real executable in a child process with a window: under xvfb-run when it is installed
/// (a fresh virtual screen each time), else on the display this test runs on.
/// </summary>
internal static class WindowHost
{
    public const string Screen = "-screen 0 1280x720x24";

    private static readonly string? XvfbRun = FindOnPath("xvfb-run");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no DISPLAY and no xvfb-run: window tests need a screen"
            : null;

    /// <summary>The built executable: the test output holds a copy, with its runtime config and native raylib.</summary>
    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Pitstake.dll");

    public static (int Code, string Output) Run(IEnumerable<string> args, string workDir, IDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (XvfbRun is not null)
        {
            info.FileName = XvfbRun;
            foreach (var a in new[] { "-a", "-s", Screen, dotnet }) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = dotnet;
        }
        info.ArgumentList.Add(DesktopDll);
        var given = args.ToList();
        foreach (var a in given) info.ArgumentList.Add(a);
        // A games server running on this machine must not sign these runs in or cover them with adverts.
        if (!given.Contains("--services"))
            foreach (var a in new[] { "--services", "off" }) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
