/*
 * Runs the desktop program through DesktopApp.Run and judges it by what a caller can see: the exit
 * code, the two text writers, the JSON report and the log file. The Run helper supplies the
 * writers and points the data and config folders into a temporary directory, which Dispose
 * removes. Tests of good runs check the exit code first, with the error text as the failure
 * message, and only then read the files. Tests of refused runs expect the usage exit code and a
 * message on the error writer.
 */
using System.Text.Json;
using Pitstake.Desktop.App;
using Pitstake.Desktop.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The executable's own entry point, run in this process with --headless: no window, no sound device.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and finds no log or settings from another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-headless-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The folder options are appended to the caller's arguments, so a run keeps its files out
        // of the user's real data and config folders.
        int code = DesktopApp.Run([.. args, "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_advances_a_sixtieth_per_frame_and_reports_it()
    {
        // The "out" folder is not created here, so the run has to make it before it writes the
        // report.
        var report = Path.Combine(dir, "out", "report.json");

        var (code, _, err) = Run("--headless", "--scene", DiagnosticScenes.Load, "--frames", "90", "--seed", "3", "--touch", "--report", report);

        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(DiagnosticScenes.Load, root.GetProperty("scene").GetString());
        Assert.Equal(90, root.GetProperty("frames").GetInt64());
        // Simulated time comes from the frame count, not the clock: 90 frames / 60 = 1.5 s,
        // however fast the machine runs them.
        Assert.Equal(1.5, root.GetProperty("simulatedSeconds").GetDouble(), 4);
        // 1.5 s of 0.02 s steps.
        Assert.InRange(root.GetProperty("physicsSteps").GetInt64(), 74, 75);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        var frameMs = root.GetProperty("frameMs");
        Assert.True(frameMs.GetProperty("median").GetDouble() > 0);
        Assert.True(frameMs.GetProperty("p99").GetDouble() >= frameMs.GetProperty("median").GetDouble());
        // With no player's car to follow in this scene, the report still carries the "player"
        // member, as a JSON null.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("player").ValueKind);
        Assert.False(root.GetProperty("sound").GetBoolean());
        Assert.True(root.GetProperty("headless").GetBoolean());
        Assert.Equal(3, root.GetProperty("seed").GetInt32());
        Assert.True(root.GetProperty("mobile").GetBoolean());
    }

    [Theory]
    [InlineData("1,1", true)]
    [InlineData("0,0", false)]
    public void The_report_follows_the_players_car(string autodrive, bool drives)
    {
        var report = Path.Combine(dir, "car.json");

        // 180 frames are 3 s of game time, enough for the driven car to pass both limits below.
        var (code, _, err) = Run("--headless", "--scene", "sandbox", "--autodrive", autodrive, "--frames", "180", "--report", report);

        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var player = json.RootElement.GetProperty("player");
        Assert.Equal(JsonValueKind.Object, player.ValueKind);
        double distance = player.GetProperty("distanceM").GetDouble();
        double top = player.GetProperty("topSpeedKmh").GetDouble();
        // Element 0 of the position is x, the sideways direction that shows whether the steering
        // took effect.
        float x = player.GetProperty("finalPosition")[0].GetSingle();
        if (drives)
        {
            Assert.True(distance > 5 && top > 10, player.ToString());
            Assert.True(x > 2, $"steering right should carry the car to +x: {player}");
        }
        else
        {
            // Only the drop onto its springs at the start.
            Assert.True(distance < 1 && top < 10, player.ToString());
        }
    }

    [Fact]
    public void The_log_goes_to_a_file_in_the_data_folder()
    {
        var (code, _, err) = Run("--headless", "--scene", DiagnosticScenes.View, "--frames", "3");

        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(dir, "data", "pitstake.log"));
        Assert.Contains($"Scene '{DiagnosticScenes.View}' loaded.", log);
        Assert.Contains("Ran 3 frames", log);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var (code, _, err) = Run("--headless", "--scene", "nowhere", "--frames", "1");

        Assert.Equal(DesktopApp.ExitUsage, code);
        Assert.Contains("unknown scene 'nowhere'", err);
        // The names come from the program's own list, so a scene added later must also appear in
        // the message.
        foreach (var name in DesktopApp.SceneNames()) Assert.Contains(name, err);
        Assert.False(File.Exists(Path.Combine(dir, "data", "pitstake.log")), "a refused command line starts nothing");
    }

    [Theory]
    [InlineData("--car", "9")]
    [InlineData("--wat")]
    [InlineData("--screenshot", "x.png")] // with --headless
    public void Bad_arguments_exit_with_2_and_the_usage(params string[] args)
    {
        // The leading --headless is what makes the --screenshot case a bad combination; the other
        // cases are refused for their own argument.
        var (code, _, err) = Run(["--headless", .. args]);

        Assert.Equal(DesktopApp.ExitUsage, code);
        Assert.Contains("Usage: Pitstake", err);
    }

    [Fact]
    public void Without_a_display_a_window_run_fails_with_a_plain_message()
    {
        // DISPLAY and WAYLAND_DISPLAY decide whether a window can open only on Linux, so elsewhere
        // the test returns without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails; otherwise later window tests
        // would find no display.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // This call leaves out --headless, so the run really tries to open a window.
            var (code, _, _) = Run("--frames", "1");

            // The command line itself is valid, so the code is ExitFailed rather than ExitUsage,
            // and the run has got far enough to write its message to the log.
            Assert.Equal(DesktopApp.ExitFailed, code);
            Assert.Contains("There is no display", File.ReadAllText(Path.Combine(dir, "data", "pitstake.log")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("--autodrive", output);
        Assert.Contains("--headless", output);
        Assert.Contains("Scenes: " + string.Join(", ", DesktopApp.SceneNames()), output);
        Assert.Contains("(default netmain)", output);
    }
}
