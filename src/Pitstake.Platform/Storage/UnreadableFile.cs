using System.Globalization;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Keeps a copy of a file that could not be read before anything overwrites it, so the player's data
/// can still be rescued by hand.
/// </summary>
public static class UnreadableFile
{
    private const string Marker = ".unreadable-";

    /// <summary>
    /// Copies <paramref name="path"/> to <c>path.unreadable-yyyyMMdd-HHmmss</c> beside it and returns the
    /// copy's path. A copy with the same content kept earlier is reused, so a damaged file that every
    /// scene rereads is kept once, not once per scene.
    /// </summary>
    /// <exception cref="IOException">The copy could not be made.</exception>
    public static string KeepAside(string path, DateTime? now = null)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        byte[] content = File.ReadAllBytes(full);

        foreach (var earlier in Directory.EnumerateFiles(folder, name + Marker + "*"))
        {
            // A copy cut short by a crash is no copy.
            if (earlier.Contains(".tmp-", StringComparison.Ordinal)) continue;
            if (new FileInfo(earlier).Length == content.Length && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(content))
                return earlier;
        }

        string stamp = (now ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path.Combine(folder, name + Marker + stamp);
        for (int n = 2; File.Exists(target); n++)
            target = Path.Combine(folder, $"{name}{Marker}{stamp}-{n}");
        // Written the safe way too: a half copy of a damaged file would be no use to anyone.
        AtomicFile.Write(target, content);
        return target;
    }
}
