namespace Pitstake.Game.Tools.Runs;

/// <summary>How the player's car did over the run.</summary>
public sealed record PlayerSummary(double TopSpeedKmh, double DistanceM, float[] FinalPosition, float FinalHeadingDegrees);
