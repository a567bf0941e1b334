namespace Pitstake.Desktop.Cli;

/// <summary>
/// Checks at start that the --report file can be written, so a run is not spent only to fail at its end:
/// the folder is made if it is missing, and a trial file is written and removed beside the report.
/// </summary>
public static class ReportTarget
{
    /// <summary>Why the report could not be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--report cannot use '{path}': {ex.Message}";
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
            return $"--report needs a file name, and '{path}' is a folder";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The report goes through this same temporary name, so the trial needs no name of its own.
            using (new FileStream(RunReportTemp(full), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--report cannot write '{path}': {ex.Message}";
        }
        return null;
    }

    /// <summary>The temporary file a report is written to before it takes its name.</summary>
    public static string RunReportTemp(string fullPath) => fullPath + ".tmp";
}
