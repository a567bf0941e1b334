using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>Anything drawn on a canvas: it has a colour whose alpha fades it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses, so elements under it do not.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    /// <summary>The control whose state tints this graphic (a button's background), if any.</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>How much a label or icon on a control that is switched off fades, so the whole control reads as off.</summary>
    public const float DisabledContentAlpha = 0.45f;

    /// <summary>
    /// The colour to draw with: the colour set on it, times the tint of the control it belongs to,
    /// with the alpha of every canvas group above it. A label on a control that is not interactable fades too.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (TintSource is { } source) c = UiColor.Multiply(c, source.CurrentTint);
            else if (GameObject.GetComponentInParent<Selectable>() is { IsInteractable: false }) c = c with { A = c.A * DisabledContentAlpha };
            return c with { A = c.A * CanvasGroup.AlphaAt(GameObject) };
        }
    }
}
