namespace Pitstake.Server;

/// <summary>
/// Log lines for refusals, at most one per address and class in each window: the first refusal is logged at
/// once, the rest are counted and reported in one line when the window has passed. A flood costs the log a
/// line per window, not a line per packet. A flood from many addresses (forged ones cost nothing) gets lines
/// for its first <see cref="AddressesPerClass"/> addresses of a class in a window, and one line that counts
/// the rest; beyond <see cref="MaxTracked"/> keys the rest share one too.
/// </summary>
public sealed class RefusalLog(Action<string> log, TimeSpan window)
{
    public const int MaxTracked = 4096;
    public const int AddressesPerClass = 20;
    private const string ManyAddresses = "other addresses";

    private readonly Dictionary<(string Who, string Class), Entry> entries = [];
    private readonly Dictionary<string, ClassWindow> classes = [];
    private TimeSpan nextSweep;

    /// <summary>Lines written so far; a test can read how much the log grew.</summary>
    public long Lines { get; private set; }

    /// <summary>Notes one refusal of <paramref name="cls"/> from <paramref name="who"/>; logs it if it is the window's first.</summary>
    public void Note(TimeSpan now, string who, string cls, string detail) => Note(now, who, cls, detail, null);

    /// <summary>As <see cref="Note(TimeSpan, string, string, string)"/>, with the whole first line given.</summary>
    public void NoteLine(TimeSpan now, string who, string cls, string line) => Note(now, who, cls, "", line);

    private void Note(TimeSpan now, string who, string cls, string detail, string? line)
    {
        var key = (who, cls);
        if (!entries.TryGetValue(key, out var entry))
        {
            if (!classes.TryGetValue(cls, out var seen)) classes[cls] = seen = new ClassWindow(now);
            if (seen.Addresses >= AddressesPerClass)
            {
                seen.Overflow++;
                return;
            }
            seen.Addresses++;
            if (entries.Count >= MaxTracked)
            {
                key = (ManyAddresses, cls);
                if (entries.TryGetValue(key, out entry))
                {
                    entry.Suppressed++;
                    return;
                }
            }
            entries[key] = new Entry(now);
            Write(line ?? $"refused {key.Item1}: {cls}: {detail}");
            return;
        }
        entry.Suppressed++;
    }

    /// <summary>Reports the counts of windows that have passed and forgets their keys.</summary>
    public void Tick(TimeSpan now)
    {
        if (now < nextSweep || (entries.Count == 0 && classes.Count == 0)) return;
        nextSweep = now + window / 4;
        List<string>? passed = null;
        foreach (var (cls, seen) in classes)
        {
            if (now - seen.Since < window) continue;
            if (seen.Overflow > 0) Write($"refused {ManyAddresses}: {cls}: {seen.Overflow} more from addresses past the first {AddressesPerClass} in {(now - seen.Since).TotalSeconds:0} s");
            (passed ??= []).Add(cls);
        }
        foreach (var cls in passed ?? []) classes.Remove(cls);
        List<(string, string)>? done = null;
        foreach (var (key, entry) in entries)
        {
            if (now - entry.Since < window) continue;
            if (entry.Suppressed > 0) Write($"refused {key.Who}: {key.Class}: {entry.Suppressed} more in {(now - entry.Since).TotalSeconds:0} s");
            (done ??= []).Add(key);
        }
        if (done is null) return;
        foreach (var key in done) entries.Remove(key);
    }

    private void Write(string line)
    {
        Lines++;
        log(line);
    }

    private sealed class ClassWindow(TimeSpan since)
    {
        public TimeSpan Since { get; } = since;

        public int Addresses { get; set; }

        public long Overflow { get; set; }
    }

    private sealed class Entry(TimeSpan since)
    {
        public TimeSpan Since { get; } = since;

        public long Suppressed { get; set; }
    }
}
