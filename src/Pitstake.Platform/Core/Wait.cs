namespace Pitstake.Platform.Core;

/// <summary>What a timed sequence waits for between its steps.</summary>
public readonly struct Wait
{
    private Wait(bool nextFrame, float seconds)
    {
        IsNextFrame = nextFrame;
        DurationSeconds = seconds;
    }

    public bool IsNextFrame { get; }
    public float DurationSeconds { get; }

    /// <summary>Ends at the next frame.</summary>
    public static Wait NextFrame => new(true, 0f);

    /// <summary>Ends at the first frame at which this much game time has passed; always at least one frame.</summary>
    public static Wait Seconds(float seconds) => new(false, seconds);
}

/// <summary>Identifies one running timed sequence.</summary>
public readonly record struct SequenceHandle(long Id);
