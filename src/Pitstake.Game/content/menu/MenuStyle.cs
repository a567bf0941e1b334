using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>The menu's look in one place: colours, and builders of its panels, labels and buttons.</summary>
public static class MenuStyle
{
    public static readonly Color Accent = new(1f, 0.56f, 0.12f);
    public static readonly Color AccentDark = new(0.12f, 0.07f, 0.02f);
    public static readonly Color Panel = new(0.055f, 0.06f, 0.075f, 0.86f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color ButtonFace = new(0.17f, 0.19f, 0.24f, 0.96f);
    public static readonly Color Muted = new(0.7f, 0.73f, 0.8f);
    public static readonly Color Faint = new(0.5f, 0.53f, 0.6f);
    public static readonly Color BarTrack = new(1f, 1f, 1f, 0.12f);

    /// <summary>Buttons light up a little under the pointer rather than darken, which reads better on dark panels.</summary>
    public static readonly ColorBlock ButtonTints = new(
        Normal: Color.White,
        Highlighted: new Color(1.25f, 1.25f, 1.25f),
        Pressed: new Color(0.8f, 0.8f, 0.8f),
        Focused: new Color(1.15f, 1.15f, 1.15f),
        Disabled: new Color(0.6f, 0.6f, 0.6f, 0.55f));

    /// <summary>A rounded, outlined panel placed in its parent.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var panel = UiFactory.CreateImage(parent, name, Panel, size);
        panel.CornerRadius = 16f;
        panel.OutlineWidth = 1.5f;
        panel.OutlineColor = PanelEdge;
        panel.Rect!.Place(anchor, position, size, pivot);
        return panel;
    }

    /// <summary>A label placed from the top-left corner of its parent.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize,
        TextAlign align = TextAlign.Left, bool bold = false, Color? color = null)
    {
        var text = UiFactory.CreateText(parent, name, value, fontSize, align);
        text.Rect!.Place(Vector2.Zero, position, size);
        text.Bold = bold;
        text.Color = color ?? Color.White;
        return text;
    }

    /// <summary>A button placed from the top-left corner of its parent; a primary one wears the accent colour.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 position, Vector2 size,
        bool primary = false, float fontSize = 24f)
    {
        var button = UiFactory.CreateButton(parent, name, label, primary ? Accent : ButtonFace, size);
        button.Rect.Place(Vector2.Zero, position, size);
        button.Colors = ButtonTints;
        var text = LabelOf(button);
        text.FontSize = fontSize;
        text.Bold = primary;
        text.Color = primary ? AccentDark : Color.White;
        return button;
    }

    /// <summary>The label a factory button carries.</summary>
    public static Text LabelOf(Button button) =>
        button.Transform.Find("Text")?.GameObject.GetComponent<Text>() ?? throw new InvalidOperationException($"'{button.Name}' has no label.");

    public static Slider CreateSlider(Transform parent, string name, float min, float max, bool wholeNumbers, Vector2 position, Vector2 size)
    {
        var slider = UiFactory.CreateSlider(parent, name, min, max, min, wholeNumbers);
        slider.Rect.Place(Vector2.Zero, position, size);
        slider.FillColor = Accent;
        slider.TrackColor = new Color(0.22f, 0.24f, 0.29f);
        return slider;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 position, Vector2 size)
    {
        var toggle = UiFactory.CreateToggle(parent, name, label, isOn: false);
        toggle.Rect.Place(Vector2.Zero, position, size);
        toggle.CheckColor = Accent;
        toggle.BoxColor = new Color(0.2f, 0.22f, 0.27f);
        return toggle;
    }

    /// <summary>A stat bar: a faint track with a fill whose width the caller sets as a fraction.</summary>
    public static RectTransform CreateBar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var track = UiFactory.CreateImage(parent, name, BarTrack, size);
        track.CornerRadius = size.Y / 2f;
        track.RaycastTarget = false;
        track.Rect!.Place(Vector2.Zero, position, size);
        var fill = UiFactory.CreateImage(track.Transform, "Fill", Accent, size);
        fill.CornerRadius = size.Y / 2f;
        fill.RaycastTarget = false;
        fill.Rect!.Place(Vector2.Zero, Vector2.Zero, size);
        return fill.Rect;
    }
}
