using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Replay;

/// <summary>
/// Everything a run needs to be repeated exactly: the seed, the scene it started in, the race keys the
/// scene reads, the ghost it showed, each frame's length, and the driving input of every physics step by step index.
/// </summary>
public sealed class RaceRecording
{
    public int Seed { get; init; }
    public required string Scene { get; init; }
    public int PlayerId { get; init; }
    public int OtherId { get; init; }
    public int Train { get; init; }
    public int Online { get; init; }

    /// <summary>The best run the race showed as a ghost, as its file held it; null when it showed none.</summary>
    public byte[]? Ghost { get; set; }

    /// <summary>The game time each frame advanced by, in order; replayed as it stands, so every frame runs the same physics steps.</summary>
    public List<float> FrameSeconds { get; init; } = new();

    /// <summary>The driving input read in physics step i (zero in a step that read none).</summary>
    public List<DrivingInput> Steps { get; init; } = new();

    /// <summary>Notes the input of step <paramref name="step"/>; the first reading in a step stands.</summary>
    public void NoteStep(long step, in DrivingInput input)
    {
        if (step < Steps.Count) return;
        while (Steps.Count < step) Steps.Add(default);
        Steps.Add(input);
    }
}
