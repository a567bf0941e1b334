using System.Collections.Concurrent;

namespace Pitstake.Server.Services;

/// <summary>
/// Every request refused with a 4xx (or failed with a 500), counted by status; the log gets the first refusal of each
/// status and then at most one line a minute for it with the count since, so a flood of bad
/// requests costs the log a line a minute.
/// </summary>
public sealed class HttpRefusals(TimeProvider clock, Action<string>? log)
{
    public static readonly TimeSpan LogWindow = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<int, Tally> tallies = new();

    /// <summary>Refusals with this status since the start.</summary>
    public long Count(int status) => tallies.TryGetValue(status, out var tally) ? Interlocked.Read(ref tally.Total) : 0;

    public long Total => tallies.Values.Sum(t => Interlocked.Read(ref t.Total));

    public void Add(int status, string method, string path, string reason)
    {
        var tally = tallies.GetOrAdd(status, _ => new Tally());
        Interlocked.Increment(ref tally.Total);
        if (log is null) return;
        var now = clock.GetUtcNow();
        long unlogged;
        lock (tally)
        {
            tally.Unlogged++;
            if (tally.LoggedAt is { } last && now - last < LogWindow) return;
            tally.LoggedAt = now;
            unlogged = tally.Unlogged;
            tally.Unlogged = 0;
        }
        string count = unlogged > 1 ? $" ({unlogged} refused with {status} since the last line)" : "";
        log($"http {status} {method} {Escape(path)}: {Escape(reason)}{count}");
    }

    /// <summary>A request the server failed on itself: a 500, counted and logged like a refusal.</summary>
    public void Fault(string method, string path, Exception e) =>
        Add(500, method, path, $"{e.GetType().Name}: {e.Message}");

    // a path or reason may carry what a client sent; keep it on one printable line
    private static string Escape(string text)
    {
        if (text.Length > 120) text = text[..120] + "...";
        var line = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) line.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c);
        return line.ToString();
    }

    private sealed class Tally
    {
        public long Total;
        public long Unlogged;
        public DateTimeOffset? LoggedAt;
    }
}
