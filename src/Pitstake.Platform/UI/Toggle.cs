using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>An on/off box; each click flips it.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    /// <summary>Raised with the new state whenever it changes, by the player or by code.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Raise(ValueChanged, value);
        }
    }

    public Color BoxColor { get; set; } = new(0.15f, 0.15f, 0.18f);
    public Color CheckColor { get; set; } = new(0.95f, 0.75f, 0.2f);

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    protected internal override void OnPointerUp(in PointerEvent e, bool over)
    {
        if (over && IsInteractable) IsOn = !IsOn;
    }

    protected internal override void OnSubmit() => IsOn = !IsOn;
}
