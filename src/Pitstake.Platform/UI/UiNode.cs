using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>One element met on a walk of a canvas, with its layout already worked out.</summary>
public readonly record struct UiNode(
    GameObject GameObject,
    ScreenRect Rect,
    Vector2 Scale,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts,
    int Depth)
{
    /// <summary>Screen pixels per reference pixel for one-dimensional sizes (fonts, corner radii, outlines).</summary>
    public float UniformScale => MathF.Min(Scale.X, Scale.Y);
}
