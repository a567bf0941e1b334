namespace Pitstake.Desktop.App;

/// <summary>How the player's car did over the run.</summary>
public sealed record PlayerSummary(double TopSpeedKmh, double DistanceM, float[] FinalPosition, float FinalHeadingDegrees);
