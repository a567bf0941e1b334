using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.App;

/// <summary>
/// Keeps the window as the graphics settings ask: fullscreen or not, vertical sync, and its size, applied
/// when the window opens and again whenever the game changes them (the menu, F11).
/// </summary>
internal sealed class WindowDisplay
{
    private bool fullscreen;
    private bool vsync;
    private (int Width, int Height) size;

    /// <param name="vsyncAllowed">False when the command line caps the frame rate itself, so runs that measure stay uncapped.</param>
    public WindowDisplay(GraphicsSettings opened, bool vsyncAllowed)
    {
        VSyncAllowed = vsyncAllowed;
        vsync = vsyncAllowed && opened.VSync;
        size = (opened.WindowWidth, opened.WindowHeight);
    }

    public bool VSyncAllowed { get; }

    /// <summary>The flags to open the window with for these settings.</summary>
    public static ConfigFlags OpeningFlags(GraphicsSettings g, bool vsyncAllowed)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsyncAllowed && g.VSync) flags |= ConfigFlags.VSyncHint;
        // Anti-aliasing belongs to the window itself, so it is chosen once, here.
        if (g.Quality.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>Tells the game the size of the monitor the window is on, which the settings offer sizes for.</summary>
    public static void FollowMonitor(GraphicsSettings g)
    {
        int monitor = Raylib.GetCurrentMonitor();
        g.MonitorWidth = Raylib.GetMonitorWidth(monitor);
        g.MonitorHeight = Raylib.GetMonitorHeight(monitor);
    }

    /// <summary>Puts the window, at the size the settings ask for, in the middle of its monitor.</summary>
    public static void Centre(GraphicsSettings g)
    {
        var origin = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (g.MonitorWidth - g.WindowWidth) / 2),
            (int)origin.Y + Math.Max(0, (g.MonitorHeight - g.WindowHeight) / 2));
    }

    /// <summary>Brings the open window in line with the settings; cheap when nothing changed.</summary>
    public void Apply(GraphicsSettings g)
    {
        FollowMonitor(g);
        if (g.Fullscreen != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = g.Fullscreen;
        }
        bool wantVsync = VSyncAllowed && g.VSync;
        if (wantVsync != vsync)
        {
            if (wantVsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = wantVsync;
        }
        // A size chosen while fullscreen waits until the window is a window again.
        if (!fullscreen && (g.WindowWidth, g.WindowHeight) != size)
        {
            Raylib.SetWindowSize(g.WindowWidth, g.WindowHeight);
            size = (g.WindowWidth, g.WindowHeight);
        }
    }
}
