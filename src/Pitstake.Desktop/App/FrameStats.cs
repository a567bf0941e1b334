namespace Pitstake.Desktop.App;

/// <summary>
/// Wall time of every frame, for the report. The first frames pay for start-up (compiling, first uploads)
/// and are kept out of the figures once there are enough frames to spare them.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 10;

    /// <summary>Frames held without growing when the run's length is not known.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>The most frames held without growing, whatever the run's length (8 MB).</summary>
    public const int MaxCapacity = 1 << 20;

    private readonly List<double> ms;

    /// <param name="expectedFrames">The run's frame budget, if it has one: the list is sized for it and does not grow.</param>
    public FrameStats(long? expectedFrames = null) =>
        ms = new List<double>((int)Math.Clamp(expectedFrames ?? DefaultCapacity, 1, MaxCapacity));

    /// <summary>Frames the list holds before it next grows.</summary>
    public int Capacity => ms.Capacity;

    public int Count => ms.Count;

    public void Add(double milliseconds) => ms.Add(milliseconds);

    /// <summary>Frames left out of the figures.</summary>
    public int Skipped => ms.Count > 2 * WarmUpFrames ? WarmUpFrames : 0;

    public FrameSummary Summarise()
    {
        if (ms.Count == 0) return new FrameSummary(0, 0, 0, 0, 0, 0);
        var sorted = ms.Skip(Skipped).ToArray();
        Array.Sort(sorted);
        return new FrameSummary(
            Median: Percentile(sorted, 0.5),
            P99: Percentile(sorted, 0.99),
            Mean: sorted.Average(),
            Max: sorted[^1],
            Samples: sorted.Length,
            WarmUpExcluded: Skipped);
    }

    /// <summary>Linear interpolation between the closest ranks of a sorted list.</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
