using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// The root of a user interface. Elements below it are laid out for a reference screen and scaled
/// to the real one; switching the canvas off hides all of them.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1280, 720);

    /// <summary>Drawn in this order among canvases: higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Uniform scale that fits the reference layout to a screen, matching the smaller ratio.</summary>
    public float ScaleFor(Vector2 screenSize) =>
        MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);
}
