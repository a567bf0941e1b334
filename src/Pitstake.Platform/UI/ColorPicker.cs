using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// Picks a colour by hue, saturation and value: the pointer drags in the square (saturation, value) or on the
/// hue bar; left and right step the hue while it has the focus. Setting <see cref="CurrentColor"/> raises
/// <see cref="ColorChanged"/> every time, so whoever listens stores the colour shown, as the garage expects.
/// </summary>
public sealed class ColorPicker : Selectable
{
    private enum Part { None, Square, Hue }

    private Color current = Color.White;
    private float hue, saturation, brightness = 1f;
    private Part dragging;

    /// <summary>Raised with the colour when code sets it and whenever the player changes it.</summary>
    public event Action<Color>? ColorChanged;

    public Color CurrentColor
    {
        get => current;
        set
        {
            var hsv = ColorHsv.RgbToHsv(value);
            // Grey and black carry no hue (nor black a saturation): keep the ones the player had.
            if (hsv.Z > 0f)
            {
                if (hsv.Y > 0f) hue = hsv.X;
                saturation = hsv.Y;
            }
            brightness = hsv.Z;
            current = value;
            Raise(ColorChanged, value);
        }
    }

    public float Hue => hue;
    public float Saturation => saturation;
    public float Brightness => brightness;

    /// <summary>Hue steps per key press: a full turn in this many.</summary>
    public int HueKeySteps { get; set; } = 24;

    /// <summary>Sets the colour by hue, saturation and value (each 0..1), keeping its alpha; raises the change event.</summary>
    public void SetHsv(float h, float s, float v)
    {
        hue = h - MathF.Floor(h);
        saturation = Math.Clamp(s, 0f, 1f);
        brightness = Math.Clamp(v, 0f, 1f);
        current = ColorHsv.HsvToRgb(hue, saturation, brightness) with { A = current.A };
        Raise(ColorChanged, current);
    }

    /// <summary>The pure colour of the hue now chosen, for drawing the square.</summary>
    public Color HueColor => ColorHsv.HsvToRgb(hue, 1f, 1f);

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        var layout = ColorPickerLayout.For(e.Rect);
        dragging = layout.Square.Contains(e.Position) ? Part.Square : layout.HueBar.Contains(e.Position) ? Part.Hue : Part.None;
        Pick(e, layout);
    }

    protected internal override void OnPointerDrag(in PointerEvent e) => Pick(e, ColorPickerLayout.For(e.Rect));

    protected internal override void OnPointerUp(in PointerEvent e, bool over) => dragging = Part.None;

    private void Pick(in PointerEvent e, ColorPickerLayout layout)
    {
        switch (dragging)
        {
            case Part.Square:
            {
                var f = Vector2.Clamp(layout.Square.FractionOf(e.Position), Vector2.Zero, Vector2.One);
                ChangeTo(hue, f.X, 1f - f.Y);
                break;
            }
            case Part.Hue:
            {
                float f = Math.Clamp(layout.HueBar.FractionOf(e.Position).Y, 0f, 1f);
                // The bottom of the bar is hue 1, the same red as the top; keep it just short so it reads as red, not 0.
                ChangeTo(MathF.Min(f, 0.9999f), saturation, brightness);
                break;
            }
        }
    }

    // Dragging raises the event only when the colour moves, so a finger held still does not flood the listeners.
    private void ChangeTo(float h, float s, float v)
    {
        if (h == hue && s == saturation && v == brightness) return;
        SetHsv(h, s, v);
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        float step = 1f / Math.Max(1, HueKeySteps);
        SetHsv(hue + (direction == MoveDirection.Right ? step : -step), saturation, brightness);
        return true;
    }
}
