/*
 * Stores samples in arrival order and works out nearest-rank percentiles on a sorted copy.
 */
namespace Pitstake.RelayBench;

/// <summary>One-way latencies in microseconds, kept while recording is on; one writer thread.</summary>
internal sealed class LatencyLog
{
    private readonly List<long> samples = new(1 << 16);

    public bool Recording { get; set; }

    public int Count => samples.Count;

    public void Add(long microseconds)
    {
        if (Recording) samples.Add(microseconds);
    }

    public double PercentileMs(double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // Nearest rank: for 5 samples, p = 50 gives ceil(2.5) - 1 = index 2; clamping maps p = 0
        // to index 0.
        int index = Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index] / 1000.0;
    }
}
