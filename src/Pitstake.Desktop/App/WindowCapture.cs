using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.App;

/// <summary>The window's screenshots: captures asked for during a frame are written once that frame is drawn, before it is shown.</summary>
internal sealed class WindowCapture : IScreenCapture
{
    private readonly Log log;
    private readonly List<string> pending = new();

    public WindowCapture(Log log) => this.log = log;

    public void Capture(string path) => pending.Add(path);

    /// <summary>Writes every capture asked for this frame: the screen is read back once, whatever their number.</summary>
    public void WritePending()
    {
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in pending) Write(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            pending.Clear();
        }
    }

    /// <summary>Reads the finished frame back and writes it as a PNG; the full path, or null when it could not be written.</summary>
    public static string? CaptureNow(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Write(image, path, log);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Write(Image image, string path) => Write(image, path, log);

    private static string? Write(Image image, string path, Log log)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the screenshot {full}: {ex.Message}");
            return null;
        }
        bool ok = Raylib.ExportImage(image, full);
        if (ok) log.Info($"Screenshot saved to {full}.");
        else log.Error($"Could not write the screenshot {full}.");
        return ok ? full : null;
    }
}
