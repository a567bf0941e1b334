using System.Text;

namespace Pitstake.Services.Client.Games;

/// <summary>
/// The games-service credential this device signs in with, in "services-credential" in the data folder,
/// readable and writable by the user alone (0600). Written through a temporary file made with that mode, so
/// the credential is never on the disk where others could read it, not even for a moment.
/// </summary>
public sealed class CredentialFile(string dataDir)
{
    public const string FileName = "services-credential";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.Combine(dataDir, FileName);

    /// <summary>The stored credential, or null when there is none or it cannot be read.</summary>
    public string? Read()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var text = File.ReadAllText(FilePath, Encoding.ASCII).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the credential; false (and nothing half-written) when the folder cannot be written.</summary>
    public bool Write(string credential)
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                // A file left over from an earlier try keeps its old mode under FileMode.Create: set it again.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                stream.Write(Encoding.ASCII.GetBytes(credential));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
