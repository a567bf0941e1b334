using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// The root of a user interface. Elements below it are laid out for a reference screen and scaled
/// to the real one; switching the canvas off hides all of them and they take no input.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    public Vector2 ReferenceSize { get; set; } = new(1280, 720);

    /// <summary>Drawn in this order among canvases: higher on top.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            GameObject?.Engine?.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Where it sits in the scene, worked out when the stacking changes, so equal sort orders stack in scene order.</summary>
    internal int[] TreePath { get; set; } = [];

    /// <summary>Uniform scale that fits the reference layout to a screen, matching the smaller ratio.</summary>
    public float ScaleFor(Vector2 screenSize) =>
        MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);

    /// <summary>On screen and taking input: enabled on an active object.</summary>
    public bool IsShown => IsActiveAndEnabled;

    protected internal override void OnEnable() => Engine.Ui.Register(this);

    protected internal override void OnDisable() => Engine.Ui.Unregister(this);

    protected internal override void OnDestroy() => Engine.Ui.Unregister(this);
}
