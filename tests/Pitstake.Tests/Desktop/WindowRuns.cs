namespace Pitstake.Tests.Desktop;

/// <summary>
/// The window runs of the window tests, one per distinct command line: the tests that look at the same picture
/// share the run that made it. Each run has a folder of its own, for its data, config and screenshot.
/// </summary>
public sealed class WindowRuns : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-window-runs-").FullName;
    private readonly Dictionary<string, Lazy<WindowRun>> runs = new();

    /// <summary>The run of the game in a window with <paramref name="args"/> (its folders, screenshot and report added), made once.</summary>
    public WindowRun Get(params string[] args) => WithPrefs(prefsMembers: null, args);

    /// <summary>The same, with the preferences file holding <paramref name="prefsMembers"/> (JSON members) before the run.</summary>
    public WindowRun WithPrefs(string? prefsMembers, params string[] args)
    {
        string key = prefsMembers + "\u001e" + string.Join('\u001f', args);
        Lazy<WindowRun> run;
        lock (runs)
        {
            if (!runs.TryGetValue(key, out run!))
            {
                string folder = Path.Combine(dir, runs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                runs[key] = run = new Lazy<WindowRun>(() => Run(prefsMembers, args, folder));
            }
        }
        return run.Value;
    }

    private static WindowRun Run(string? prefsMembers, string[] args, string folder)
    {
        string config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        if (prefsMembers is not null) File.WriteAllText(Path.Combine(config, "prefs.json"), "{" + prefsMembers + "}");
        string shot = Path.Combine(folder, "shot.png"), report = Path.Combine(folder, "report.json");
        var (code, output) = WindowHost.Run(
            [.. args, "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(folder, "data"), "--config-dir", config], folder);
        return new WindowRun(code, output, shot, report, config);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

/// <summary>How a shared window run went: its exit code, what it wrote, its last picture, its report and its config folder.</summary>
public sealed record WindowRun(int Code, string Output, string Screenshot, string Report, string ConfigDir);
