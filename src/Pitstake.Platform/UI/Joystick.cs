using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// The on-screen stick: a finger (or the mouse) pressed inside its circle drags the handle, and the handle's
/// offset from the centre, in radii, gives <see cref="Horizontal"/> (right +1) and <see cref="Vertical"/> (up +1).
/// It springs back to 0 on release. A scheme that steers with the stick and throttles with buttons
/// restricts it to the horizontal axis.
/// </summary>
public sealed class Joystick : UiControl
{
    private float horizontal;
    private float vertical;

    /// <summary>−1 (left) .. 1 (right). Scripts and tests may set it as a finger would.</summary>
    public float Horizontal
    {
        get => horizontal;
        set => horizontal = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>−1 (down) .. 1 (up); always 0 while the stick is restricted to its horizontal axis.</summary>
    public float Vertical
    {
        get => HorizontalOnly ? 0f : vertical;
        set => vertical = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Reports only the horizontal axis; the vertical one reads 0.</summary>
    public bool HorizontalOnly { get; set; }

    /// <summary>Offsets shorter than this fraction of the radius count as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Handle diameter as a fraction of the stick's.</summary>
    public float HandleSize { get; set; } = 0.45f;

    /// <summary>Colour of the stick's ring and base.</summary>
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.3f);

    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.8f);

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>Where to draw the handle: its offset from the centre in radii, screen-oriented (y downward).</summary>
    public Vector2 HandleOffset => new(Horizontal, -Vertical);

    /// <summary>Sets both axes as a finger would, for scripts and tests; the same limits apply.</summary>
    public void SetInput(float horizontal, float vertical) => Apply(new Vector2(horizontal, -vertical));

    /// <summary>The stick's radius on screen: half the shorter side of its rectangle.</summary>
    public static float RadiusOf(ScreenRect rect) => MathF.Min(rect.Width, rect.Height) / 2f;

    protected internal override void OnPointerDown(in PointerEvent e) => Follow(e);

    protected internal override void OnPointerDrag(in PointerEvent e) => Follow(e);

    protected internal override void OnPointerUp(in PointerEvent e, bool over) => Apply(Vector2.Zero);

    protected internal override void OnDisable()
    {
        Apply(Vector2.Zero);
        base.OnDisable();
    }

    private void Follow(in PointerEvent e)
    {
        float radius = RadiusOf(e.Rect);
        Apply(radius > 0f ? (e.Position - e.Rect.Center) / radius : Vector2.Zero);
    }

    /// <param name="offset">In radii, screen-oriented.</param>
    private void Apply(Vector2 offset)
    {
        if (HorizontalOnly) offset.Y = 0f;
        float length = offset.Length();
        if (length > 1f) offset /= length;
        if (length < DeadZone) offset = Vector2.Zero;
        horizontal = offset.X;
        vertical = -offset.Y;
    }
}
