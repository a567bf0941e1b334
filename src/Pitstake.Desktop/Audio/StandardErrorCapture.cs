using System.Runtime.InteropServices;

namespace Pitstake.Desktop.Audio;

/// <summary>
/// Catches what native code writes to the process's standard error for a while, by pointing file
/// descriptor 2 at a temporary file and back. The sound library's C back ends (ALSA, JACK, PulseAudio)
/// report every device they try and fail there, dozens of lines, with no setting to quiet them all; this
/// keeps them, and the caller decides whether they are worth showing. Does nothing on Windows.
/// </summary>
internal sealed class StandardErrorCapture : IDisposable
{
    private const int StandardError = 2;

    private readonly FileStream? file;
    private int saved = -1;

    private StandardErrorCapture()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"pitstake-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
            file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = Dup(StandardError);
            if (saved < 0 || Dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) < 0) Release();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the capture the lines only go where they always went.
            Release();
        }
    }

    /// <summary>Starts catching standard error.</summary>
    public static StandardErrorCapture Start() => new();

    /// <summary>Gives standard error back and returns what was written to it meanwhile.</summary>
    public string Stop()
    {
        if (saved < 0 || file is null)
        {
            Release();
            return "";
        }
        // Nothing better to do if the old stderr cannot be put back: the capture file keeps what comes.
        _ = Dup2(saved, StandardError);
        _ = Close(saved);
        saved = -1;
        file.Position = 0;
        using var reader = new StreamReader(file, leaveOpen: true);
        var text = reader.ReadToEnd();
        Release();
        return text;
    }

    private void Release()
    {
        if (saved >= 0)
        {
            _ = Dup2(saved, StandardError);
            _ = Close(saved);
            saved = -1;
        }
        file?.Dispose();
    }

    public void Dispose() => Release();

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
