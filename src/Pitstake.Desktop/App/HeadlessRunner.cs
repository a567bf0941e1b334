using System.Diagnostics;

namespace Pitstake.Desktop.App;

/// <summary>The game without a window or sound: each frame advances exactly 1/60 s, as fast as the machine goes.</summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static RunReport Run(RunSession session)
    {
        session.Wall.Start();
        long last = Stopwatch.GetTimestamp();
        while (!session.ShouldStop)
        {
            session.Engine.Loop.Frame(session.NextFrameSeconds(FrameSeconds));
            long now = Stopwatch.GetTimestamp();
            session.FrameDone(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        session.Wall.Stop();
        return session.Report(headless: true, session.Options.Width, session.Options.Height, shading: null, font: null, screenshot: null);
    }
}
