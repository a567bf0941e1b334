using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="Min"/> at the left to <see cref="Max"/> at the right. The player drags it
/// with the pointer or steps it with left and right while it has the focus.
/// </summary>
public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    /// <summary>Raised with the new value whenever it changes, by the player or by code.</summary>
    public event Action<float>? ValueChanged;

    public float Min { get => min; set { min = value; Value = this.value; } }
    public float Max { get => max; set { max = value; Value = this.value; } }

    /// <summary>Only whole values between Min and Max (a quality level, a scheme number).</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Value = this.value; } }

    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            Raise(ValueChanged, v);
        }
    }

    /// <summary>Where the value sits between Min (0) and Max (1).</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How far one key press moves it; 0 means one whole step, or a tenth of the range.</summary>
    public float KeyStep { get; set; }

    public Color TrackColor { get; set; } = new(0.2f, 0.2f, 0.24f);
    public Color FillColor { get; set; } = new(0.95f, 0.55f, 0.15f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Width of the handle in reference pixels; its height is the slider's.</summary>
    public float HandleWidth { get; set; } = 16f;

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    private float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The value a pointer at this screen x would pick on a slider drawn in this rectangle.</summary>
    public float ValueAt(float screenX, ScreenRect rect)
    {
        float t = rect.Width > 0 ? Math.Clamp((screenX - rect.X) / rect.Width, 0f, 1f) : 0f;
        return min + (max - min) * t;
    }

    protected internal override void OnPointerDown(in PointerEvent e) => Value = ValueAt(e.Position.X, e.Rect);

    protected internal override void OnPointerDrag(in PointerEvent e) => Value = ValueAt(e.Position.X, e.Rect);

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        float step = KeyStep > 0 ? KeyStep : wholeNumbers ? 1f : MathF.Abs(max - min) / 10f;
        Value = value + (direction == MoveDirection.Right ? step : -step) * MathF.Sign(max - min == 0 ? 1 : max - min);
        return true;
    }
}
