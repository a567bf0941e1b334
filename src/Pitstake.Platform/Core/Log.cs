/*
 * Each message is stamped with the local time and goes, under one lock, to an in-memory list, to
 * the console if enabled and to a file if one is open. Info, Warning and Error all end in Write,
 * so logging works before OpenFile and after Dispose, only without the file.
 */
namespace Pitstake.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: lines to the console and, once a file is opened, to the log file.</summary>
public sealed class Log : IDisposable
{
    /// <summary>
    /// Guards the list and the writer, so lines from several threads never interleave and the file
    /// cannot be swapped during a write.
    /// </summary>
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Text)> recent = new();
    private StreamWriter? file;

    public bool ToConsole { get; set; } = true;

    /// <summary>The last lines logged (at most 500), for tests and the in-game console.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Recent
    {
        // Copied under the lock, so a caller can walk the result while other threads log.
        get { lock (gate) return recent.ToArray(); }
    }

    public string? FilePath { get; private set; }

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Create empties an existing file, FileShare.Read lets other programs read it
            // meanwhile, and AutoFlush hands over each line without waiting for Dispose.
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
        lock (gate)
        {
            recent.Add((level, text));
            if (recent.Count > 500) recent.RemoveRange(0, recent.Count - 500);
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; } // a full disk must not take the game down with it
        }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            return recent.Exists(l => (level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
