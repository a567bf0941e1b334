using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// Builds the usual elements with sensible looks, so scene builders write layouts in a few lines.
/// Each element comes centred in its parent at a default size; place it with its RectTransform.
/// </summary>
public static class UiFactory
{
    /// <summary>A canvas object at the root of the scene, named "Canvas" unless told otherwise, covering the screen.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.Create(name);
        obj.AddComponent<RectTransform>(r => r.Stretch());
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty element under a parent.</summary>
    public static RectTransform CreateElement(Transform parent, string name, Vector2? size = null)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<RectTransform>(r => r.SizeDelta = size ?? new Vector2(100, 30));
    }

    /// <summary>A panel stretched over its parent, with a background and a canvas group to fade it as one.</summary>
    public static Image CreatePanel(Transform parent, string name, Color background)
    {
        var rt = CreateElement(parent, name).Stretch();
        rt.GameObject.AddComponent<CanvasGroup>();
        return rt.GameObject.AddComponent<Image>(i => i.Color = background);
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null)
    {
        var rt = CreateElement(parent, name, size ?? new Vector2(100, 100));
        return rt.GameObject.AddComponent<Image>(i => i.Color = color);
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize = 24f, TextAlign align = TextAlign.Left)
    {
        var rt = CreateElement(parent, name, new Vector2(300, fontSize * 1.4f));
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Align = align;
        });
    }

    /// <summary>A rounded button with a centred label in a child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Color? face = null, Vector2? size = null)
    {
        var rt = CreateElement(parent, name, size ?? new Vector2(200, 56));
        rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = face ?? new Color(0.18f, 0.2f, 0.26f, 0.95f);
            i.CornerRadius = 10f;
        });
        var text = CreateText(rt.Transform, "Text", label, 26f, TextAlign.Center);
        text.Rect!.Stretch();
        return rt.GameObject.AddComponent<Button>();
    }

    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var rt = CreateElement(parent, name, new Vector2(300, 28));
        return rt.GameObject.AddComponent<Slider>(s =>
        {
            s.Min = min;
            s.Max = max;
            s.WholeNumbers = wholeNumbers;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A box with a label to its right in a child named "Label".</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn)
    {
        var rt = CreateElement(parent, name, new Vector2(240, 32));
        var text = CreateText(rt.Transform, "Label", label, 24f);
        text.Rect!.Stretch();
        text.Rect.SizeDelta = new Vector2(-40, 0);
        text.Rect.AnchoredPosition = new Vector2(20, 0);
        return rt.GameObject.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
    }

    public static ColorPicker CreateColorPicker(Transform parent, string name, Vector2? size = null)
    {
        var rt = CreateElement(parent, name, size ?? new Vector2(240, 200));
        return rt.GameObject.AddComponent<ColorPicker>();
    }

    public static Joystick CreateJoystick(Transform parent, string name, float diameter = 220f)
    {
        var rt = CreateElement(parent, name, new Vector2(diameter, diameter));
        return rt.GameObject.AddComponent<Joystick>();
    }
}
