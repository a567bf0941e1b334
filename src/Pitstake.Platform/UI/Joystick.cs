namespace Pitstake.Platform.UI;

/// <summary>
/// An on-screen stick. Drivers read its two axes, each in −1..1; a scheme that steers with the
/// stick and throttles with buttons restricts it to the horizontal axis.
/// </summary>
public sealed class Joystick : Graphic
{
    private float horizontal;
    private float vertical;

    public float Horizontal
    {
        get => horizontal;
        set => horizontal = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Always 0 while the stick is restricted to its horizontal axis.</summary>
    public float Vertical
    {
        get => HorizontalOnly ? 0f : vertical;
        set => vertical = Math.Clamp(value, -1f, 1f);
    }

    public bool HorizontalOnly { get; set; }
}
