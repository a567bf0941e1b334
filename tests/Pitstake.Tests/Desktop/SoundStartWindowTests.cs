/*
 * Starts the game in a real window for three frames and reads two results: the JSON report, which
 * tells whether sound came up, and the printed output. The report decides whether the output is
 * checked, so the same test passes on machines with and without a sound device.
 */
using System.Text.Json;
using Pitstake.Game.Tools.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>What a windowed start prints about sound, where there may be no sound device.</summary>
[Collection(WindowGroup.Name)]
public sealed class SoundStartWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-sound-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void Without_a_sound_device_the_start_says_so_in_one_line_and_nothing_else_about_it()
    {
        var report = Path.Combine(dir, "report.json");

        var (code, output) = WindowHost.Run(
            ["--scene", DiagnosticScenes.View, "--frames", "3", "--max-fps", "0", "--report", report,
             "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")],
            dir);

        // Checked before the report is read, so a failed start shows its output rather than a
        // missing file.
        Assert.True(code == 0, output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // A machine with a sound card has nothing to say here.
        if (json.RootElement.GetProperty("sound").GetBoolean()) return;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("No sound device", StringComparison.Ordinal));
        // ALSA's native library prints lines of its own when it finds no device; none of them may
        // reach the output.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
    }
}
