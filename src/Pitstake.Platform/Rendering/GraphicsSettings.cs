namespace Pitstake.Platform.Rendering;

/// <summary>
/// The player's graphics choices as the window applies them. The game sets them; the window reads
/// them every frame, and remakes what cannot change on the fly when <see cref="ApplyExpensiveChanges"/> asks.
/// </summary>
public sealed class GraphicsSettings
{
    public const int DefaultQuality = 4;

    private int qualityLevel = DefaultQuality;

    public int QualityLevel => qualityLevel;
    public QualityPreset Quality => QualityPreset.Levels[qualityLevel];

    /// <summary>Strength of the screen effect, 0 = off.</summary>
    public float PostProcessing { get; set; }

    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>
    /// Size of the monitor the window is on, in pixels, kept current by the window; 0 while it is not known
    /// (before the window opens, and headless), when any window size is taken to fit.
    /// </summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    /// <summary>Raised when a change needs the window to rebuild something (anti-aliasing, render targets).</summary>
    public event Action? ExpensiveChangeRequested;

    /// <summary>Sets the level, clamped to the levels there are.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        qualityLevel = Math.Clamp(level, 0, QualityPreset.Levels.Count - 1);
        if (applyExpensiveChanges) ExpensiveChangeRequested?.Invoke();
    }
}
