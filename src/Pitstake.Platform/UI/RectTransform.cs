using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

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

    /// <summary>Grows or shrinks the laid-out element about its pivot, children included; animations pop panels with it.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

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
    public ScreenRect GetScreenRect(Vector2 screenSize) => Resolve(screenSize).Rect;

    /// <summary>Screen pixels per reference pixel for this element: the canvas scale times every Scale on the way down.</summary>
    public Vector2 GetScreenScale(Vector2 screenSize) => Resolve(screenSize).Scale * Scale;

    private (ScreenRect Rect, Vector2 Scale) Resolve(Vector2 screenSize)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent is null || GameObject.GetComponent<Canvas>() is not null)
        {
            var canvas = GameObject.GetComponentInParent<Canvas>();
            float canvasScale = canvas?.ScaleFor(screenSize) ?? 1f;
            var screen = new ScreenRect(0, 0, screenSize.X, screenSize.Y);
            return (Layout(screen, new Vector2(canvasScale)), new Vector2(canvasScale));
        }
        var (parentRect, parentScale) = parent.Resolve(screenSize);
        var scale = parentScale * parent.Scale;
        return (Layout(parentRect, scale), scale);
    }

    /// <summary>
    /// Lays the element out in its parent's screen rectangle, given screen pixels per reference pixel
    /// of the parent's contents. The walk of the UI tree passes these down, so no element looks up its parents.
    /// </summary>
    public ScreenRect Layout(ScreenRect parentRect, Vector2 parentScale)
    {
        var min = parentRect.PointAt(AnchorMin);
        var max = parentRect.PointAt(AnchorMax);
        var size = max - min + SizeDelta * parentScale;
        var pivotPoint = min + (max - min) * Pivot + AnchoredPosition * parentScale;
        size *= Scale;
        var topLeft = pivotPoint - size * Pivot;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}
