namespace Pitstake.Platform.Core;

/// <summary>
/// Keeps a component that throws at every step from flooding the log: the first error is logged with its
/// stack, repeats of it (same component, moment, exception type and message) are only counted, and the
/// count is logged every <see cref="ReportSeconds"/> and once more when the error stops.
/// </summary>
public sealed class ComponentErrors
{
    /// <summary>Repeats are reported at most this often, in seconds of the loop's clock.</summary>
    public const double ReportSeconds = 5.0;

    /// <summary>An error not seen again for this long has stopped; if it comes back it is logged in full again.</summary>
    public const double StoppedSeconds = 1.0;

    private readonly Log log;
    private readonly Dictionary<Key, Record> records = new();
    private readonly List<Key> stopped = new();

    // Unscaled, so a paused game (time scale 0) still reports and closes its repeats.
    private double clock;

    internal ComponentErrors(Log log) => this.log = log;

    /// <summary>Errors being counted now.</summary>
    public int Tracked => records.Count;

    internal void Report(Component component, string moment, Exception ex)
    {
        var key = new Key(component, moment, ex.GetType(), ex.Message);
        if (records.TryGetValue(key, out var record))
        {
            record.Unreported++;
            record.LastSeen = clock;
            return;
        }
        records[key] = new Record { LastSeen = clock, LastReport = clock };
        log.Error($"{component}: {moment}: {ex}");
    }

    /// <summary>Called once at the end of every frame with the frame's unscaled length.</summary>
    internal void EndFrame(double frameSeconds)
    {
        clock += Math.Max(0.0, frameSeconds);
        if (records.Count == 0) return;
        foreach (var (key, record) in records)
        {
            if (clock - record.LastSeen >= StoppedSeconds)
            {
                stopped.Add(key);
                if (record.Unreported > 0)
                    log.Error($"{Describe(key)}: repeated {record.Unreported}{(record.Repeats > 0 ? " more" : "")} times, then stopped.");
                else if (record.Repeats > 0) log.Info($"{Describe(key)}: stopped after {record.Repeats} repeats.");
                continue;
            }
            if (record.Unreported > 0 && clock - record.LastReport >= ReportSeconds)
            {
                log.Error($"{Describe(key)}: repeated {record.Unreported} times in the last {clock - record.LastReport:0.#} s.");
                record.Repeats += record.Unreported;
                record.Unreported = 0;
                record.LastReport = clock;
            }
        }
        foreach (var key in stopped) records.Remove(key);
        stopped.Clear();
    }

    /// <summary>At the end of the run: the repeats counted since the last report are not lost with it.</summary>
    internal void Close()
    {
        foreach (var (key, record) in records)
            if (record.Unreported > 0) log.Error($"{Describe(key)}: repeated {record.Unreported}{(record.Repeats > 0 ? " more" : "")} times, until the end of the run.");
        records.Clear();
    }

    private static string Describe(Key key) => $"{key.Component}: {key.Moment}: {key.Type.Name}: {key.Message}";

    private readonly record struct Key(Component Component, string Moment, Type Type, string Message);

    private sealed class Record
    {
        public double LastSeen;
        public double LastReport;
        public long Unreported;
        public long Repeats;
    }
}
