using System.Diagnostics;

namespace Pitstake.Tests;

/// <summary>
/// The one way the tests start the built game (or the built server) in a child process. A window run gets a
/// virtual screen of its own where one can be had: an Xvfb that picks its own free display number, so window
/// runs started side by side, here or by anything else on the machine, never race for one; else the display
/// this test runs on. A run names its games service, or it has none: a games server on this machine must not
/// sign test runs in or cover them with adverts.
/// </summary>
internal static class GameProcess
{
    public const string Screen = "1280x720x24";

    private static readonly string? Xvfb = FindOnPath("Xvfb");

    /// <summary>The built game: the test output holds a copy, with its runtime config and native raylib.</summary>
    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Pitstake.dll");

    /// <summary>The built relay and games server.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll");

    /// <summary>Why window runs cannot be had here, or null when they can.</summary>
    public static string? WindowUnavailable =>
        Xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no DISPLAY and no Xvfb: window tests need a screen"
            : null;

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>A started game (or server, given <see cref="ServerDll"/>), its output read by the caller.</summary>
    public static Process Start(IEnumerable<string> args, string? workDir = null, string? display = null, IDictionary<string, string>? environment = null, string? dll = null)
    {
        var info = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workDir is not null) info.WorkingDirectory = workDir;
        info.ArgumentList.Add(dll ?? DesktopDll);
        var given = args.ToList();
        foreach (var a in given) info.ArgumentList.Add(a);
        if (dll is null && !given.Contains("--services"))
            foreach (var a in new[] { "--services", "off" }) info.ArgumentList.Add(a);
        if (display is not null) info.Environment["DISPLAY"] = display;
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>
    /// Runs the game to its end, in a window when <paramref name="window"/>, and gives its exit code and all it
    /// wrote. Not a time limit on the game: only so that a hung child cannot hold the suite for ever.
    /// </summary>
    public static (int Code, string Output) Run(IEnumerable<string> args, string? workDir = null, bool window = false, IDictionary<string, string>? environment = null, int timeoutSeconds = 300)
    {
        using var screen = window ? VirtualScreen.Open() : null;
        using var p = Start(args, workDir, screen?.Display, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>An Xvfb of its own for one run, closed with it; none (the test's own display) without Xvfb.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process? server;

        private VirtualScreen(Process? server, string? display)
        {
            this.server = server;
            Display = display;
        }

        public string? Display { get; }

        public static VirtualScreen Open()
        {
            if (Xvfb is null) return new VirtualScreen(null, null);
            var info = new ProcessStartInfo(Xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd: the server takes the first free display number itself and writes it once it listens.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            var errors = server.StandardError.ReadToEndAsync();
            string? number = server.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number))
            {
                server.WaitForExit();
                throw new InvalidOperationException($"Xvfb gave no display: {errors.Result}");
            }
            return new VirtualScreen(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            if (server is null) return;
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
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
