using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>A screen rectangle in pixels: x to the right, y downward from the top-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places a user-interface element relative to its parent's rectangle (the screen for a canvas's
/// direct children). Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); position and
/// size are in reference pixels, scaled with the canvas, so the layout holds at any window size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y downward).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span, in reference pixels; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 30);

    /// <summary>Anchored at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretched over the parent, less a margin on each side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>The element's rectangle on a screen of this size, in screen pixels.</summary>
    public ScreenRect GetScreenRect(Vector2 screenSize)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(screenSize) ?? 1f;
        var parentRect = ParentRect(screenSize);
        var min = new Vector2(parentRect.X, parentRect.Y) + AnchorMin * new Vector2(parentRect.Width, parentRect.Height);
        var max = new Vector2(parentRect.X, parentRect.Y) + AnchorMax * new Vector2(parentRect.Width, parentRect.Height);
        var size = max - min + SizeDelta * scale;
        var anchorPoint = min + (max - min) * Pivot;
        var topLeft = anchorPoint + AnchoredPosition * scale - size * Pivot;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    private ScreenRect ParentRect(Vector2 screenSize)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent is null || GameObject.GetComponent<Canvas>() is not null
            ? new ScreenRect(0, 0, screenSize.X, screenSize.Y)
            : parent.GetScreenRect(screenSize);
    }
}
