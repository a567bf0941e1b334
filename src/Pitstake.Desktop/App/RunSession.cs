using System.Diagnostics;
using Pitstake.Desktop.Audio;
using Pitstake.Desktop.Cli;
using Pitstake.Game.Tools.Replay;
using Pitstake.Game.Tools.Runs;
using Pitstake.Platform.Core;

namespace Pitstake.Desktop.App;

/// <summary>One run of the game, shared by the window and the headless loop: the engine, the frame budget and what the report needs.</summary>
internal sealed class RunSession
{
    private volatile string? stopReason;

    public RunSession(Engine engine, CommandLineOptions options, RaceRecording? recording = null, RaceRecording? replay = null)
    {
        Engine = engine;
        Options = options;
        Recording = recording;
        Replay = replay;
        Frames = new FrameStats(options.Frames);
    }

    /// <summary>The recording this run writes (--record); null when not recording.</summary>
    public RaceRecording? Recording { get; }

    /// <summary>The recording this run repeats (--replay); null when not replaying.</summary>
    public RaceRecording? Replay { get; }

    public Engine Engine { get; }
    public CommandLineOptions Options { get; }
    public FrameStats Frames { get; }
    public PlayerTracker Player { get; } = new();
    public RaceTracker Race { get; } = new();

    /// <summary>Game seconds --until-result keeps running after the player's car has crossed the finish line.</summary>
    public const double AfterResultSeconds = 3.0;
    public Stopwatch Wall { get; } = new();
    public long FrameCount { get; private set; }

    // The first frames pay once for start-up (the physics world sizes its buffers on its first step, some
    // 400 KB); averaged over a short run that hides what a steady frame costs. So allocation is counted from
    // the end of the same warm-up frames the frame times leave out (from the end of the first frame in runs
    // too short to spare them), up to the end of the last frame, not through the writing of the report.
    // The loop runs on one thread, whose own counter is exact; the process-wide one moves in steps of a
    // whole allocation context (about 8 KB) and also counts other threads (the runtime's, a test host's).
    // What the report's own bookkeeping allocates between two readings (its frame list growing on a run
    // longer than it was sized for) is measured and taken off, so the figure is the game's alone.
    private long allocatedAfterFirst = -1, allocatedAfterWarmUp = -1, allocatedAtLast, ownAllocated;

    /// <summary>Set from another thread (Ctrl+C, SIGTERM) to end the run after the current frame.</summary>
    public void RequestStop(string reason) => stopReason ??= reason;

    /// <summary>What asked the run to stop before its end, or null.</summary>
    public string? StopReason => stopReason;

    public bool ShouldStop => stopReason is not null || Engine.QuitRequested || (Options.Frames is long n && FrameCount >= n)
        || (Replay is { } replay && FrameCount >= replay.FrameSeconds.Count)
        || (Options.UntilResult && Race.PlayerResultAt is double at && Engine.Time.TimeExact >= at + AfterResultSeconds - 1e-9);
    /// <summary>
    /// How far the next frame advances the game: a replay's recorded frame length, so that every frame runs
    /// the same physics steps as it did, otherwise <paramref name="measured"/>. A recording notes it.
    /// </summary>
    public float NextFrameSeconds(float measured)
    {
        float dt = Replay is { } replay && FrameCount < replay.FrameSeconds.Count ? replay.FrameSeconds[(int)FrameCount] : measured;
        Recording?.FrameSeconds.Add(dt);
        return dt;
    }

    /// <summary>True when the frame about to run is the last one the budget allows.</summary>
    public bool IsLastFrame => Options.Frames is long n && FrameCount + 1 >= n;

    private double firstFrameSeconds = -1;
    private Platform.Core.Scene? sceneSeen;
    private int framesInScene;

    /// <summary>Milliseconds the collections after scene loads took, all told.</summary>
    public double CompactionMs { get; private set; }

    // Building a track and taking in its colliders leaves 100-200 MB of garbage behind, and the heap keeps the
    // room it grew to: one compacting collection once the new scene's first frames have run gives 40 MB of
    // it back for the rest of the race. Its pause lands in the still start (about 10-20 ms once per load).
    private void CompactAfterLoad()
    {
        var active = Engine.Scenes.Active;
        if (!ReferenceEquals(active, sceneSeen))
        {
            sceneSeen = active;
            framesInScene = 0;
        }
        if (++framesInScene != CompactAtFrame) return;
        var before = GC.GetTotalPauseDuration();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CompactionMs += (GC.GetTotalPauseDuration() - before).TotalMilliseconds;
    }

    /// <summary>The frame of a newly loaded scene after which the heap is compacted: its physics has run once.</summary>
    private const int CompactAtFrame = 3;

    // The process's start as the system noted it (to 10 ms): what a player waits includes the runtime's own start.
    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return Math.Round((DateTime.Now - self.StartTime).TotalSeconds, 3);
    }

    public void FrameDone(double wallMs)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long allocated = before - ownAllocated;
        if (allocatedAfterFirst < 0) allocatedAfterFirst = allocated;
        allocatedAtLast = allocated;
        FrameCount++;
        if (FrameCount == FrameStats.WarmUpFrames) allocatedAfterWarmUp = allocated;
        Frames.Add(wallMs);
        if (FrameCount == 1) firstFrameSeconds = SinceProcessStart();
        CompactAfterLoad();
        Player.Sample(Engine);
        Race.Sample(Engine);
        ownAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public RunReport Report(bool headless, int width, int height, string? shading, string? font, string? screenshot) => new()
    {
        Scene = Engine.Scenes.Active?.Name,
        Frames = FrameCount,
        SimulatedSeconds = Math.Round(Engine.Time.TimeExact, 6),
        WallSeconds = Math.Round(Wall.Elapsed.TotalSeconds, 6),
        FrameMs = Frames.Summarise(),
        Player = Player.Summary(),
        Race = Race.Summary(),
        Headless = headless,
        Seed = Engine.Options.Seed,
        Mobile = Engine.IsMobile,
        Width = width,
        Height = height,
        Shading = shading,
        Font = font,
        Sound = Engine.Audio.Backend.IsAvailable,
        Audio = Engine.Audio.Backend is RaylibAudioBackend rb ? new AudioStats(rb.StreamBuffersFed, rb.OneShotsPlayed) : null,
        PhysicsSteps = Engine.Time.FixedStepCount,
        AllocatedBytesPerFrame = AllocatedPerFrame(),
        Screenshot = screenshot,
        FirstFrameSeconds = firstFrameSeconds,
        PeakRssMb = PeakRssMb(),
        RssMb = RssMb(),
        ManagedHeapMb = GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024),
    };

    private static long RssMb()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024 * 1024);
    }

    private static long PeakRssMb()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024 * 1024);
    }

    private long AllocatedPerFrame()
    {
        bool warmedUp = Frames.Skipped > 0 && allocatedAfterWarmUp >= 0;
        long from = warmedUp ? allocatedAfterWarmUp : allocatedAfterFirst;
        long frames = warmedUp ? FrameCount - FrameStats.WarmUpFrames : FrameCount - 1;
        return frames > 0 && from >= 0 ? (allocatedAtLast - from) / frames : 0;
    }
}
