using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The report's allocation figure: what the frames themselves allocated, to the byte.</summary>
public sealed class RunSessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-session-").FullName;
    private object? kept;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(30, null)]      // too short to spare warm-up frames: counted from the first frame on
    [InlineData(5000, null)]    // past the frame list's default size, so the list grows during the run
    [InlineData(5000, 5000L)]   // sized from the frame budget
    public void The_figure_is_what_each_frame_allocated_not_the_reports_own_work(int frames, long? budget)
    {
        using var engine = new Engine(new EngineOptions { DataDir = Path.Combine(dir, "data"), ConfigDir = Path.Combine(dir, "config"), LogToConsole = false });
        var session = new RunSession(engine, new CommandLineOptions { Frames = budget, Headless = true });
        long before = GC.GetAllocatedBytesForCurrentThread();
        kept = new byte[1000];
        long perFrame = GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < frames; i++)
        {
            kept = new byte[1000]; // the frame's own work
            session.FrameDone(1.0);
        }
        var report = session.Report(headless: true, 1280, 720, shading: null, font: null, screenshot: null);

        Assert.Equal(perFrame, report.AllocatedBytesPerFrame);
        Assert.Equal(frames, report.FrameMs.Samples + report.FrameMs.WarmUpExcluded);
        if (budget is long n) Assert.True(session.Frames.Capacity >= n, $"frame list sized {session.Frames.Capacity} for {n} frames");
    }
}
