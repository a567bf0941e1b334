namespace Pitstake.Server.Rooms;

/// <summary>What the relay holds a race it witnesses to: what a real car on a real track can do.</summary>
public sealed record RaceRules
{
    /// <summary>Fastest a car may go between two of its poses, in m/s: above every car's top speed, downhill included.</summary>
    public float MaxCarSpeed { get; init; } = 85f;

    /// <summary>Seconds of travel at <see cref="MaxCarSpeed"/> that poses delayed on the way may bring at once.</summary>
    public float LagAllowanceSeconds { get; init; } = 3f;

    /// <summary>How near a start place a car's first pose must lie, in metres.</summary>
    public float StartReach { get; init; } = 25f;

    /// <summary>Places along the race, evenly spread, that a car must pass near on its way to the line.</summary>
    public int Checkpoints { get; init; } = 8;

    /// <summary>How near each of them a car's path must come, in metres: the road, its run-off and a cut corner.</summary>
    public float CheckpointReach { get; init; } = 45f;

    /// <summary>How far before or after the line's middle a car's pose counts as on the line, in metres (the line's depth and a car's length).</summary>
    public float FinishReach { get; init; } = 5f;

    /// <summary>Metres beyond the ends of the finish line that still count as on it.</summary>
    public float FinishWidthMargin { get; init; } = 4f;

    /// <summary>Level loads one room may have: each is a race, and a room is made for one or two.</summary>
    public int MaxLevelLoadsPerRoom { get; init; } = 3;

    public static RaceRules Default { get; } = new();
}
