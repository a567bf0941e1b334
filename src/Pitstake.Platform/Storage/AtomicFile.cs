using System.Diagnostics;
using System.Globalization;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Replaces a file's whole content so that a reader, after a crash at any moment or a full disk,
/// finds either the old content or the new, never a mix or a truncated file.
/// </summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, forces them to the disk,
    /// then renames the temporary file over the target. The folder is created if needed.
    /// On failure the temporary file is removed, the old file is untouched, and the error is thrown.
    /// </summary>
    /// <exception cref="IOException">The write failed (full disk, bad folder); the old file is intact.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Same folder as the target, so the rename stays inside one file system and is atomic.
        string temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                // The data must be on the disk before the rename is: otherwise a power cut can leave
                // the new name pointing at an empty file. (The rename itself is not forced; losing it
                // leaves the previous complete file, which is acceptable.)
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary file a write to <paramref name="path"/> goes through in this process.</summary>
    public static string TempPathFor(string path) =>
        Path.GetFullPath(path) + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes temporary files that a process killed in the middle of a write left beside
    /// <paramref name="path"/>. Those of processes still running are left alone.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(full) + TempMarker;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                var pidText = Path.GetFileName(file).AsSpan(prefix.Length);
                if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                TryDelete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers only cost disk space; never a reason to fail a start.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
