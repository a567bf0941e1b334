using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Game.settings;

/// <summary>
/// The stored settings, brought to an engine once at start: volume, quality and screen effect from the
/// profile's key table, the window choices and the bindings from our own keys. From then on every
/// rebinding is stored as it happens, so the bindings hold in every scene and the next run.
/// </summary>
public static class GameSettings
{
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 200, MaxHeight = 4320;

    /// <summary>Window sizes the menu offers, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } =
        [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Marks an engine whose bindings already store themselves when changed.</summary>
    private sealed class BindingsStored;

    public static void Load(Engine engine)
    {
        var prefs = engine.Prefs;
        engine.Audio.MasterVolume = prefs.GetFloat(prefkeys.volume, prefkeys.volumeDefault);
        engine.Graphics.SetQualityLevel(QualityLevelOf(prefs.GetFloat(prefkeys.quality, prefkeys.qualityDefault)), applyExpensiveChanges: false);
        engine.Graphics.PostProcessing = Effect(prefs.GetFloat(prefkeys.postpros, prefkeys.postprosDefault));

        var g = engine.Graphics;
        g.Fullscreen = prefs.GetInt(SettingsKeys.Fullscreen, SettingsKeys.FullscreenDefault) != 0;
        g.VSync = prefs.GetInt(SettingsKeys.VSync, SettingsKeys.VSyncDefault) != 0;
        g.WindowWidth = Math.Clamp(prefs.GetInt(SettingsKeys.WindowWidth, SettingsKeys.WindowWidthDefault), MinWidth, MaxWidth);
        g.WindowHeight = Math.Clamp(prefs.GetInt(SettingsKeys.WindowHeight, SettingsKeys.WindowHeightDefault), MinHeight, MaxHeight);

        var bindings = engine.Input.Bindings;
        var text = prefs.GetString(SettingsKeys.Bindings, "");
        if (text.Length > 0)
            foreach (var problem in BindingsText.Read(bindings, text))
                engine.Log.Warning($"Stored bindings: {problem}; skipped.");

        if (engine.Services.Get<BindingsStored>() is not null) return;
        engine.Services.Set(new BindingsStored());
        bindings.Changed += () => StoreBindings(engine);
    }

    /// <summary>Keeps the bindings as they are now; rebinding stores by itself, a change made through Set does not.</summary>
    public static void StoreBindings(Engine engine) =>
        engine.Prefs.SetString(SettingsKeys.Bindings, BindingsText.Write(engine.Input.Bindings));

    /// <summary>The quality level a stored or slider value stands for: rounded down.</summary>
    public static int QualityLevelOf(float value) => (int)MathF.Floor(value);

    /// <summary>The screen effect's strength for a post-processing value.</summary>
    public static float Effect(float postpros) => float.IsFinite(postpros) ? Math.Clamp(postpros, 0f, 1f) : 0f;

    public static void SetFullscreen(Engine engine, bool on)
    {
        engine.Graphics.Fullscreen = on;
        engine.Prefs.SetInt(SettingsKeys.Fullscreen, on ? 1 : 0);
    }

    public static void SetVSync(Engine engine, bool on)
    {
        engine.Graphics.VSync = on;
        engine.Prefs.SetInt(SettingsKeys.VSync, on ? 1 : 0);
    }

    public static void SetWindowSize(Engine engine, int width, int height)
    {
        width = Math.Clamp(width, MinWidth, MaxWidth);
        height = Math.Clamp(height, MinHeight, MaxHeight);
        engine.Graphics.WindowWidth = width;
        engine.Graphics.WindowHeight = height;
        engine.Prefs.SetInt(SettingsKeys.WindowWidth, width);
        engine.Prefs.SetInt(SettingsKeys.WindowHeight, height);
    }

    /// <summary>
    /// The offered size after the one in use (the smallest after the largest, or after a size not offered),
    /// among those that fit a monitor of the size given (0 × 0: not known, all of them).
    /// </summary>
    public static (int Width, int Height) NextWindowSize(int width, int height, int monitorWidth = 0, int monitorHeight = 0)
    {
        var sizes = OfferedWindowSizes(monitorWidth, monitorHeight);
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i] == (width, height)) return sizes[(i + 1) % sizes.Count];
        foreach (var size in sizes)
            if (size.Width * size.Height > width * height) return size;
        return sizes[0];
    }

    /// <summary>True when a window of this size fits on a monitor of that size (0 × 0: not known, so it does).</summary>
    public static bool Fits(int width, int height, int monitorWidth, int monitorHeight) =>
        monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight);

    /// <summary>
    /// The sizes the menu offers on a monitor of this size, smallest first: those of <see cref="WindowSizes"/>
    /// that fit, or on a monitor smaller than all of them, the widest 16:9 window it holds.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> OfferedWindowSizes(int monitorWidth, int monitorHeight)
    {
        var fitting = WindowSizes.Where(s => Fits(s.Width, s.Height, monitorWidth, monitorHeight)).ToArray();
        if (fitting.Length > 0) return fitting;
        int w = Math.Min(monitorWidth, monitorHeight * 16 / 9);
        return [(Math.Clamp(w, MinWidth, MaxWidth), Math.Clamp(w * 9 / 16, MinHeight, MaxHeight))];
    }

    /// <summary>
    /// Brings a window size that does not fit the monitor (stored on a larger one, say) down to the largest
    /// offered size that does, for this run: the stored choice is kept for when that monitor is back.
    /// </summary>
    /// <returns>True when the size was changed.</returns>
    public static bool FitWindowToMonitor(Engine engine)
    {
        var g = engine.Graphics;
        if (Fits(g.WindowWidth, g.WindowHeight, g.MonitorWidth, g.MonitorHeight)) return false;
        var (w, h) = OfferedWindowSizes(g.MonitorWidth, g.MonitorHeight)[^1];
        engine.Log.Info($"The window size {g.WindowWidth}x{g.WindowHeight} does not fit the {g.MonitorWidth}x{g.MonitorHeight} monitor; opening at {w}x{h}.");
        g.WindowWidth = w;
        g.WindowHeight = h;
        return true;
    }
}
