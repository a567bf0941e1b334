namespace Pitstake.Desktop.App;

/// <summary>Frame times in milliseconds of wall time.</summary>
public sealed record FrameSummary(double Median, double P99, double Mean, double Max, int Samples, int WarmUpExcluded);
