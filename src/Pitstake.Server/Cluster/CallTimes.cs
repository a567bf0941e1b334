namespace Pitstake.Server.Cluster;

/// <summary>Round trips of one kind of cluster call, kept for a summary line now and then; any thread may record.</summary>
public sealed class CallTimes
{
    private const int Kept = 10_000;
    private readonly object gate = new();
    private readonly List<double> millis = [];
    private long count;

    public void Record(TimeSpan took)
    {
        lock (gate)
        {
            count++;
            // past the bound every other one goes: the percentiles stay fair, the memory does not grow
            if (millis.Count < Kept) millis.Add(took.TotalMilliseconds);
            else if (count % 2 == 0) millis[(int)(count / 2 % Kept)] = took.TotalMilliseconds;
        }
    }

    /// <summary>"N calls, p50 X ms, p99 Y ms, max Z ms" since the last summary, or null when there were none; starts afresh.</summary>
    public string? TakeSummary()
    {
        double[] sorted;
        long calls;
        lock (gate)
        {
            if (millis.Count == 0) return null;
            sorted = [.. millis];
            calls = count;
            millis.Clear();
            count = 0;
        }
        Array.Sort(sorted);
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100 * sorted.Length) - 1)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{calls} calls, p50 {At(50):0.000} ms, p99 {At(99):0.000} ms, max {sorted[^1]:0.000} ms");
    }
}
