using Pitstake.Platform.Core;

namespace Pitstake.Tests.Storage;

/// <summary>
/// A throwaway data and config folder; engines made over it behave as the game does across restarts.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ConfigDir => Path.Combine(Root, "config");

    /// <summary>A fresh engine over these folders: one run of the game.</summary>
    public Engine NewEngine() => new(new EngineOptions { DataDir = DataDir, ConfigDir = ConfigDir, LogToConsole = false });

    /// <summary>Files beside <paramref name="path"/> whose names start with its name and <paramref name="marker"/>.</summary>
    public static string[] Siblings(string path, string marker) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + marker + "*");

    /// <summary>Makes the next write through <see cref="Platform.Storage.AtomicFile"/> to <paramref name="path"/> hit a full disk.</summary>
    public static void FillDiskFor(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(Platform.Storage.AtomicFile.TempPathFor(path), "/dev/full");
    }

    /// <summary>
    /// Makes every write through <see cref="Platform.Storage.AtomicFile"/> to <paramref name="path"/> fail, as in
    /// a folder that may not be written (which root, running the tests, would write anyway). Undo with <see cref="AllowWritesTo"/>.
    /// </summary>
    public static void RefuseWritesTo(string path) => Directory.CreateDirectory(Platform.Storage.AtomicFile.TempPathFor(path));

    public static void AllowWritesTo(string path) => Directory.Delete(Platform.Storage.AtomicFile.TempPathFor(path));

    /// <summary>
    /// Holds the file open with no sharing, as another program's lock would: opening it fails until the
    /// stream is closed (a permission error cannot stop root, running the tests).
    /// </summary>
    public static FileStream Lock(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
