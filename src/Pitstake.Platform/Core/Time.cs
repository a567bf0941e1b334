namespace Pitstake.Platform.Core;

/// <summary>The game clock. The loop advances it; everything reads it from here.</summary>
public sealed class Time
{
    /// <summary>Seconds of game time since the engine started, at the start of this frame.</summary>
    public float Now { get; internal set; }
    public double TimeExact { get; internal set; }

    /// <summary>The frame's time step, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public long FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public bool InFixedStep { get; internal set; }

    /// <summary>How far the clock is between the last physics step and the next, 0..1, for smooth drawing.</summary>
    public float Interpolation { get; internal set; }

    /// <summary>At most this many physics steps are run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;
}
