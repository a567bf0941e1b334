/*
 * Opens a raylib window from the session's settings, runs the engine in it until the session or
 * the user stops, and returns the session's report. Each pass steps the engine, gathers the scene,
 * draws it with the interface on top, and times itself to set the next step. Run owns the window
 * and Loop owns the renderers, which are disposed as Loop returns, before the window and its
 * graphics context close.
 */
using System.Diagnostics;
using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Pitstake.Desktop.Rendering;
using Raylib_cs;

namespace Pitstake.FramePeer;

/// <summary>
/// The game's window loop with the game's drawing swapped for <see cref="PlainFrame"/>: the same clock,
/// the same frame timing and the same report, so the two reports compare frame for frame.
/// </summary>
internal static class PlainWindowRunner
{
    public static RunReport Run(RunSession session)
    {
        var o = session.Options;
        var graphics = session.Engine.Graphics;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowDisplay.OpeningFlags(graphics, o.MaxFps is null));
        Raylib.InitWindow(graphics.WindowWidth, graphics.WindowHeight, "Pitstake frame peer");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        try
        {
            // Takes away raylib's default of closing the window on Escape.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(o.MaxFps ?? CommandLineOptions.DefaultMaxFps);
            return Loop(session);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static RunReport Loop(RunSession session)
    {
        var engine = session.Engine;
        var o = session.Options;
        using var plain = new PlainFrame();
        using var ui = new UiRenderer(engine.Log);
        var view = new SceneSnapshot();
        var bodies = new BodyInterpolator(engine);
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        string? saved = null;

        session.Wall.Start();
        // The first pass has no measured time yet, so it steps by a nominal sixtieth of a second.
        float dt = 1f / 60f;
        long last = Stopwatch.GetTimestamp();
        while (!session.ShouldStop && !Raylib.WindowShouldClose())
        {
            engine.Loop.Frame(session.NextFrameSeconds(dt));
            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
            view.Gather(engine);
            bodies.Prepare(engine.Time.Interpolation);
            Raylib.BeginDrawing();
            plain.Draw(view, width, height, bodies, engine.Graphics);
            ui.Draw(view, width, height);
            if (o.Screenshot is not null && session.IsLastFrame) saved = WindowCapture.CaptureNow(o.Screenshot, engine.Log);
            Raylib.EndDrawing();

            // Read after EndDrawing, so the time includes the buffer swap and raylib's wait for
            // the target frame rate.
            long now = Stopwatch.GetTimestamp();
            double seconds = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            session.FrameDone(seconds * 1000.0);
            // The clamp keeps a long stall from becoming one huge engine step; the session has
            // already been given the unclamped time.
            dt = o.FixedStep ? HeadlessRunner.FrameSeconds : (float)Math.Clamp(seconds, 0.0, WindowRunner.MaxFrameSeconds);
        }
        session.Wall.Stop();
        return session.Report(headless: false, width, height, "plain", ui.FontPath, saved);
    }
}
