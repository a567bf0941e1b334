using System.Diagnostics;
using Pitstake.Platform.Net;

namespace Pitstake.Desktop.App;

/// <summary>
/// The game without a window or sound: each frame advances exactly 1/60 s, as fast as the machine goes,
/// except while connected to a relay server, when game time keeps to the wall clock: the other player's game
/// runs in real time, and a search or a race must not be over here before it has begun there. A --bot keeps to
/// the wall clock throughout, so its waits for a lost server are real seconds too.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>One frame of <see cref="FrameSeconds"/> (a replay's own length when replaying), noted in the session.</summary>
    /// <param name="since">When the frame's cost began (a timestamp): a wait for the wall clock is not part of it.</param>
    public static void Frame(RunSession session, long since)
    {
        session.Engine.Loop.Frame(session.NextFrameSeconds(FrameSeconds));
        session.FrameDone(Stopwatch.GetElapsedTime(since).TotalMilliseconds);
    }

    public static RunReport Run(RunSession session)
    {
        var engine = session.Engine;
        var relay = RelayClient.Of(engine);
        session.Wall.Start();
        long last = Stopwatch.GetTimestamp();
        long pacedSince = 0;
        double gameAtPaceStart = 0;
        while (!session.ShouldStop)
        {
            Frame(session, last);
            long now = Stopwatch.GetTimestamp();
            if (relay.IsConnected || session.Options.Bot)
            {
                if (pacedSince == 0)
                {
                    pacedSince = now;
                    gameAtPaceStart = engine.Time.TimeExact;
                }
                double ahead = engine.Time.TimeExact - gameAtPaceStart - Stopwatch.GetElapsedTime(pacedSince).TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else
            {
                pacedSince = 0;
            }
            last = Stopwatch.GetTimestamp();
        }
        session.Wall.Stop();
        return session.Report(headless: true, session.Options.Width, session.Options.Height, shading: null, font: null, screenshot: null);
    }
}
