using System.Diagnostics;
using Pitstake.Desktop.Cli;
using Pitstake.Desktop.Rendering;
using Pitstake.Game.settings;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.App;

/// <summary>The game in a window: real frame times drive the clock, and each frame the scene is drawn as it stands.</summary>
internal static class WindowRunner
{
    /// <summary>A frame longer than this (a stall, a dragged window) advances the game by this much only.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public static RunReport Run(RunSession session)
    {
        var o = session.Options;
        var log = session.Engine.Log;
        var graphics = session.Engine.Graphics;
        bool vsyncAllowed = o.MaxFps is null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowDisplay.OpeningFlags(graphics, vsyncAllowed));
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("There is no display to open a window on (DISPLAY is not set); use --headless, or xvfb-run.");
        Raylib.InitWindow(graphics.WindowWidth, graphics.WindowHeight, "Pitstake");
        // Closing a window that never opened crashes raylib, so a failed start goes no further.
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened: see raylib's warnings above.");
        try
        {
            // Escape belongs to the game (pause), not to raylib's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(o.MaxFps ?? CommandLineOptions.DefaultMaxFps);
            var display = new WindowDisplay(graphics, vsyncAllowed);
            // The monitor is known only now the window is open. A stored size too large for it (chosen on a
            // larger one) would put the buttons off the screen; a size given for this run is taken as it is.
            WindowDisplay.FollowMonitor(graphics);
            bool refitted = !o.WindowSizeGiven && GameSettings.FitWindowToMonitor(session.Engine);
            display.Apply(graphics);
            if (refitted) WindowDisplay.Centre(graphics);
            return Loop(session, log, display);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static RunReport Loop(RunSession session, Platform.Core.Log log, WindowDisplay display)
    {
        var engine = session.Engine;
        var o = session.Options;
        using var renderer = new SceneRenderer(log, ShadingChoice.FromEnvironment(log));
        using var ui = new UiRenderer(log);
        var view = new SceneSnapshot();
        var bodies = new BodyInterpolator(engine);
        // The scenes' screenshot component asks; the window takes the picture once the frame is drawn.
        var captures = new WindowCapture(log);
        var screenshots = ScreenCaptures.Of(engine);
        screenshots.Device = captures;
        string? saved = null;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();

        session.Wall.Start();
        float dt = 1f / 60f;
        long last = Stopwatch.GetTimestamp();
        while (!session.ShouldStop && !Raylib.WindowShouldClose())
        {
            engine.Loop.Frame(session.NextFrameSeconds(dt));
            if (engine.Input.GetActionDown(InputAction.Fullscreen)) GameSettings.SetFullscreen(engine, !engine.Graphics.Fullscreen);
            display.Apply(engine.Graphics);

            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
            view.Gather(engine);
            bodies.Prepare(engine.Time.Interpolation);
            Raylib.BeginDrawing();
            renderer.Draw(view, width, height, bodies, engine.Graphics);
            ui.Draw(view, width, height);
            if (o.Screenshot is not null && session.IsLastFrame) saved = WindowCapture.CaptureNow(o.Screenshot, log);
            captures.WritePending();
            Raylib.EndDrawing();

            long now = Stopwatch.GetTimestamp();
            double seconds = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            session.FrameDone(seconds * 1000.0);
            // After the first frame the window has taken the size it was given, or the one the desktop allowed.
            if (session.FrameCount == 1)
                log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(engine.Graphics.Fullscreen ? ", fullscreen" : "")}, on a {engine.Graphics.MonitorWidth}x{engine.Graphics.MonitorHeight} monitor.");
            // A fixed step makes a run's game time depend on its frame count alone, not on the machine.
            dt = o.FixedStep ? HeadlessRunner.FrameSeconds : (float)Math.Clamp(seconds, 0.0, MaxFrameSeconds);
        }
        session.Wall.Stop();

        // Closed by the player or Ctrl+C rather than the frame budget: draw the scene once more to keep it.
        if (o.Screenshot is not null && saved is null)
        {
            view.Gather(engine);
            bodies.Prepare(engine.Time.Interpolation);
            Raylib.BeginDrawing();
            renderer.Draw(view, width, height, bodies, engine.Graphics);
            ui.Draw(view, width, height);
            saved = WindowCapture.CaptureNow(o.Screenshot, log);
            Raylib.EndDrawing();
        }
        screenshots.Device = null;
        if (o.Screenshot is not null && saved is null) throw new IOException($"The screenshot '{o.Screenshot}' could not be written.");
        return session.Report(headless: false, width, height, renderer.Mode.ToString(), ui.FontPath, saved);
    }
}
