using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

/// <summary>
/// Where screenshots go and who takes them, one per engine: files are named relative to the
/// <c>screenshots</c> folder in the data folder and handed to the window's <see cref="Device"/>.
/// Without a window (headless) nothing is written and the first request says so in the log.
/// </summary>
public sealed class ScreenCaptures
{
    public const string FolderName = "screenshots";

    private readonly Engine engine;
    // Every name handed out this run: a file asked for in this frame is only written once the frame is drawn.
    private readonly HashSet<string> claimed = new(StringComparer.Ordinal);
    private bool toldNoDevice;

    private ScreenCaptures(Engine engine) => this.engine = engine;

    /// <summary>The engine's captures, made at first use.</summary>
    public static ScreenCaptures Of(Engine engine)
    {
        if (engine.Services.Get<ScreenCaptures>() is { } captures) return captures;
        captures = new ScreenCaptures(engine);
        engine.Services.Set(captures);
        return captures;
    }

    /// <summary>The window that takes the pictures; null without one.</summary>
    public IScreenCapture? Device { get; set; }

    public string Folder => Path.Combine(engine.DataDir, FolderName);

    /// <summary>How many captures were asked for this run, taken or not.</summary>
    public int Requested { get; private set; }

    /// <summary>Whether a capture would replace a file: one on the disk, or one already asked for this run.</summary>
    public bool IsTaken(string fileName) => claimed.Contains(fileName) || File.Exists(Path.Combine(Folder, fileName));

    /// <summary>Asks for a picture of this frame under <paramref name="fileName"/> in <see cref="Folder"/>; the full path, or null without a window.</summary>
    public string? Capture(string fileName)
    {
        Requested++;
        claimed.Add(fileName);
        if (Device is not { } device)
        {
            if (!toldNoDevice)
                engine.Log.Info($"Screenshot {fileName} not taken: there is no window to take it from; later ones are not logged.");
            toldNoDevice = true;
            return null;
        }
        var path = Path.Combine(Folder, fileName);
        device.Capture(path);
        return path;
    }
}
