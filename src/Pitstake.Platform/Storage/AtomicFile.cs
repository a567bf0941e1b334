using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Replaces a file's whole content so that a reader, after a crash at any moment or a full disk,
/// finds either the old content or the new, never a mix or a truncated file.
/// </summary>
public static partial class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, forces them to the disk,
    /// renames the temporary file over the target and forces the folder's new entry to the disk too.
    /// The folder is created if needed.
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
                // the new name pointing at an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename lives in the folder: until the folder is on the disk, a power cut can bring back
        // the old file after the caller was told the new one is written.
        FlushFolder(folder);
    }

    /// <summary>
    /// Forces a folder's entries to the disk. Windows has no such call for folders and its renames are
    /// kept by the file system's journal, so there it does nothing.
    /// </summary>
    /// <exception cref="IOException">The folder could not be opened or flushed.</exception>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.Open(folder, Posix.ReadOnly);
        if (fd < 0) throw Posix.Failure("open", folder);
        try
        {
            // A file system that cannot flush a folder (EINVAL) keeps no more than it already would.
            if (Posix.Fsync(fd) != 0 && Marshal.GetLastPInvokeError() != Posix.InvalidArgument)
                throw Posix.Failure("fsync", folder);
        }
        finally
        {
            // A read-only descriptor of a folder: a failed close loses nothing.
            _ = Posix.Close(fd);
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

    private static partial class Posix
    {
        public const int ReadOnly = 0;
        public const int InvalidArgument = 22;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int Close(int fd);

        public static IOException Failure(string call, string path) =>
            new($"{call} of the folder {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }
}
