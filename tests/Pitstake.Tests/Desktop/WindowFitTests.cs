/*
 * Stores a window size larger than the 1280 × 720 virtual screen in the preferences file, runs the
 * real game for ten frames, and checks the screenshot, the log and the file afterwards.
 */
using Pitstake.Game.Tools.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The window against the monitor it opens on: the virtual screen of the window tests is 1280 × 720.</summary>
[Collection(WindowGroup.Name)]
public sealed class WindowFitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-window-fit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void A_stored_size_larger_than_the_screen_opens_at_the_largest_that_fits_and_the_log_says_so()
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"), "{\"windowwidth\": 1920, \"windowheight\": 1080}");
        var shot = Path.Combine(dir, "shot.png");

        // No --width or --height is passed, so the 1920 × 1080 in prefs.json is the only size this
        // run asks for.
        var (code, output) = WindowHost.Run(
            ["--scene", DiagnosticScenes.View, "--frames", "10", "--max-fps", "0", "--screenshot", shot,
             "--data-dir", Path.Combine(dir, "data"), "--config-dir", config],
            dir);

        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Contains("Window open at 1280x720, on a 1280x720 monitor.", output);
        // The fitted size must not replace the stored one: 1920 has to be in the file still after
        // a run at 1280.
        Assert.Contains("1920", File.ReadAllText(Path.Combine(config, "prefs.json")));
    }
}
