using Pitstake.Platform.Core;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Whether a store's file can be written now, for the store itself and for anyone who tells the player.
/// A problem is logged when it starts or changes, not again for every change that it keeps off the disk.
/// </summary>
public sealed class SaveStatus
{
    private readonly Log log;

    public SaveStatus(Log log) => this.log = log;

    /// <summary>Why nothing can be saved right now, or null when the last attempt reached the file.</summary>
    public SaveProblem? Problem { get; private set; }

    /// <summary>Saves that did not reach the file since the store opened; it only grows, so a watcher sees each one.</summary>
    public int Unsaved { get; private set; }

    /// <summary>Records the problem; <paramref name="logLine"/> goes to the log unless this very problem is already known.</summary>
    public void Block(SaveProblemKind kind, string filePath, string reason, string logLine)
    {
        var problem = new SaveProblem(kind, filePath, reason);
        if (problem != Problem) log.Error(logLine);
        Problem = problem;
    }

    /// <summary>A save that did not reach the file.</summary>
    public void CountUnsaved() => Unsaved++;

    /// <summary>The problem of this kind is over; <paramref name="logLine"/> says so if there was one.</summary>
    public void Clear(SaveProblemKind kind, string logLine)
    {
        if (Problem?.Kind != kind) return;
        Problem = null;
        log.Info(logLine);
    }
}
