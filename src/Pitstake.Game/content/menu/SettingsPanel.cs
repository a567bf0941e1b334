using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// The settings screen's own side: puts the stored values on the sliders and switches when the menu opens
/// (without calling their handlers, so nothing is stored twice), keeps the read-outs beside the sliders
/// current, shows the screen effect as its slider moves, and runs the window switches, which are ours
/// rather than the garage's.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? volume;
    public Slider? quality;
    public Slider? postpros;
    public Text? volumeValue;
    public Text? qualityValue;
    public Text? postprosValue;
    public Toggle? fullscreen;
    public Toggle? vsync;
    public Text? windowSizeText;
    /// <summary>Whether a race shows the copy of the player's best run on its track.</summary>
    public Toggle? ghost;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        volume?.SetValueWithoutNotify(prefs.GetFloat(prefkeys.volume, prefkeys.volumeDefault));
        float level = prefs.GetFloat(prefkeys.quality, prefkeys.qualityDefault);
        // A slider of whole levels shows the level in use, which is the stored value rounded down.
        quality?.SetValueWithoutNotify(quality.WholeNumbers ? GameSettings.QualityLevelOf(level) : level);
        postpros?.SetValueWithoutNotify(prefs.GetFloat(prefkeys.postpros, prefkeys.postprosDefault));
        ghost?.SetIsOnWithoutNotify(prefs.GetInt(SettingsKeys.Ghost, SettingsKeys.GhostDefault) != 0);
        showvalues();
    }

    protected override void Update()
    {
        // F11 switches fullscreen from anywhere; the switch here follows it.
        var g = Engine.Graphics;
        if (fullscreen is not null && fullscreen.IsOn != g.Fullscreen) fullscreen.SetIsOnWithoutNotify(g.Fullscreen);
        if (vsync is not null && vsync.IsOn != g.VSync) vsync.SetIsOnWithoutNotify(g.VSync);
        if ((g.WindowWidth, g.WindowHeight) != shownSize)
        {
            shownSize = (g.WindowWidth, g.WindowHeight);
            SetText(windowSizeText, SizeName(g.WindowWidth, g.WindowHeight));
        }
    }

    /// <summary>Bound to the post-processing slider beside the garage's handler: the player sees the effect at once.</summary>
    public void applypostpros(float v) => Engine.Graphics.PostProcessing = GameSettings.Effect(v);

    /// <summary>Bound to every slider, after its handler: the read-outs follow.</summary>
    public void showvalues()
    {
        if (volume is not null) SetText(volumeValue, Percent(volume.Value));
        if (quality is not null) SetText(qualityValue, QualityName(quality.Value));
        if (postpros is not null) SetText(postprosValue, postpros.Value <= 0f ? "Off" : Percent(postpros.Value));
    }

    public void setfullscreen(bool on) => GameSettings.SetFullscreen(Engine, on);

    public void setvsync(bool on) => GameSettings.SetVSync(Engine, on);

    public void setghost(bool on) => Engine.Prefs.SetInt(SettingsKeys.Ghost, on ? 1 : 0);

    public void nextwindowsize()
    {
        var g = Engine.Graphics;
        // Only sizes that fit the monitor the window is on, so no choice puts the buttons off the screen.
        var (w, h) = GameSettings.NextWindowSize(g.WindowWidth, g.WindowHeight, g.MonitorWidth, g.MonitorHeight);
        GameSettings.SetWindowSize(Engine, w, h);
    }

    public static string QualityName(float value)
    {
        int level = Math.Clamp(GameSettings.QualityLevelOf(value), 0, QualityPreset.Levels.Count - 1);
        return QualityPreset.Levels[level].Name;
    }

    public static string SizeName(int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{width} × {height}");

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");

    private (int, int) shownSize;

    private static void SetText(Text? label, string value)
    {
        if (label is not null && label.Value != value) label.Value = value;
    }
}
