/*
 * Checks GameSettings and the settings screen against different monitor sizes, with 0 by 0
 * standing for a monitor not yet reported. The first theory covers the list of offered sizes, the
 * second the shrinking of a stored size when the window opens, and the last test the button that
 * steps through the list. Fitting changes only the size in Graphics, while the button also stores
 * its choice.
 */
using Pitstake.Game.settings;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The window sizes the settings offer and the size the window opens at, for the monitor the window reports.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(0, 0, 5, 2560, 1440)] // not known yet: all of them
    [InlineData(2560, 1440, 5, 2560, 1440)]
    [InlineData(1920, 1080, 4, 1920, 1080)]
    [InlineData(1366, 768, 2, 1280, 720)]
    [InlineData(1280, 720, 2, 1280, 720)]
    [InlineData(1024, 600, 1, 1024, 576)]
    [InlineData(800, 600, 1, 800, 450)] // smaller than every size: the widest 16:9 window it holds
    public void Only_sizes_that_fit_the_monitor_are_offered(int monitorW, int monitorH, int count, int largestW, int largestH)
    {
        var sizes = GameSettings.OfferedWindowSizes(monitorW, monitorH);

        Assert.Equal(count, sizes.Count);
        // The list ends with its largest size. For 1366 by 768 it holds 1024 by 576 and 1280 by
        // 720, so the count is 2 and the last is 1280 by 720.
        Assert.Equal((largestW, largestH), sizes[^1]);
        // Skipped for an unknown monitor, since no size could fit within 0 by 0.
        if (monitorW > 0) Assert.All(sizes, s => Assert.True(s.Width <= monitorW && s.Height <= monitorH, $"{s} on {monitorW}x{monitorH}"));
    }

    [Theory]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1080)]
    [InlineData(1600, 900, 1366, 768, 1280, 720)]
    [InlineData(1920, 1080, 800, 600, 800, 450)]
    [InlineData(1024, 576, 1920, 1080, 1024, 576)] // fits: left alone
    [InlineData(2560, 1440, 0, 0, 2560, 1440)] // monitor not known: left alone
    public void A_stored_size_too_large_for_the_monitor_opens_at_the_largest_that_fits_and_stays_stored(
        int storedW, int storedH, int monitorW, int monitorH, int openW, int openH)
    {
        // Closed before the second engine opens, so that one gets the size from the stored
        // preferences.
        using (var first = folder.NewEngine())
        {
            first.Prefs.SetInt(SettingsKeys.WindowWidth, storedW);
            first.Prefs.SetInt(SettingsKeys.WindowHeight, storedH);
        }
        using var engine = folder.NewEngine();
        // Loading comes first and puts the stored size into Graphics; the monitor becomes known
        // only afterwards, and the fit then works on what was loaded.
        GameSettings.Load(engine);
        engine.Graphics.MonitorWidth = monitorW;
        engine.Graphics.MonitorHeight = monitorH;

        bool changed = GameSettings.FitWindowToMonitor(engine);

        Assert.Equal((openW, openH), (engine.Graphics.WindowWidth, engine.Graphics.WindowHeight));
        // The result must be true exactly when the size was altered: 1600 by 900 on a 1366 by 768
        // monitor opens at 1280 by 720 and gives true, while 1024 by 576 on 1920 by 1080 stays and
        // gives false.
        Assert.Equal((openW, openH) != (storedW, storedH), changed);
        // The choice made on the larger monitor is kept for when it is back.
        Assert.Equal(storedW, engine.Prefs.GetInt(SettingsKeys.WindowWidth, 0));
        Assert.Equal(storedH, engine.Prefs.GetInt(SettingsKeys.WindowHeight, 0));
    }

    [Fact]
    public void The_window_size_button_steps_only_through_sizes_that_fit()
    {
        using var run = new MenuRun(folder.DataDir, folder.ConfigDir);
        var g = run.Engine.Graphics;
        (g.MonitorWidth, g.MonitorHeight) = (1366, 768);
        run.Click("Settings button");

        var seen = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            run.Click("Window size");
            run.Engine.Loop.Frame(1f / 60f);
            seen.Add((g.WindowWidth, g.WindowHeight));
        }

        // Only two sizes fit this monitor, so four clicks go round twice, wrapping from the
        // largest back to the smallest.
        Assert.Equal([(1024, 576), (1280, 720), (1024, 576), (1280, 720)], seen);
        Assert.Equal("1280 × 720", run.Find<Button>("Window size").GetComponentInChildren<Text>()!.Value);
        // A size picked by the player is stored, unlike one that was only fitted to the monitor.
        Assert.Equal(720, run.Engine.Prefs.GetInt(SettingsKeys.WindowHeight, 0));
    }
}
