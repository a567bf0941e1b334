using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>Anything drawn on a canvas: it has a colour whose alpha fades it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses, so elements under it do not.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();
}
