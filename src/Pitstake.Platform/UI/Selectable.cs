namespace Pitstake.Platform.UI;

/// <summary>
/// A control the player can use with the pointer, and reach with the keyboard or gamepad: it can be
/// switched off (not interactable), it tints its graphic by state, and it can hold the focus.
/// </summary>
public abstract class Selectable : UiControl
{
    private Graphic? targetGraphic;
    private bool targetChosen;

    /// <summary>False greys the control out; it then ignores presses and navigation skips it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False keeps keyboard and gamepad focus off it (on-screen driving controls).</summary>
    public bool Navigable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetChosen) TargetGraphic = GameObject.GetComponent<Graphic>();
            return targetGraphic;
        }
        set
        {
            targetChosen = true;
            if (targetGraphic is not null && targetGraphic.TintSource == this) targetGraphic.TintSource = null;
            targetGraphic = value;
            if (value is not null) value.TintSource = this;
        }
    }

    /// <summary>Interactable, and no canvas group above it locks it.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(GameObject);

    public override bool AcceptsPointer => IsInteractable;

    /// <summary>It holds the keyboard and gamepad focus.</summary>
    public bool IsFocused => GameObject.Engine is not null && Ui.Focused == this;

    /// <summary>It holds the focus and the focus is on show: the player is navigating with keys or a pad.</summary>
    public bool ShowsFocus => IsFocused && Ui.FocusVisible;

    public SelectionState VisualState =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : ShowsFocus ? SelectionState.Focused
        : SelectionState.Normal;

    public Core.Color CurrentTint => Colors.For(VisualState);

    /// <summary>Gives this control the focus, on show.</summary>
    public void Focus() => Ui.SetFocus(this);

    protected internal override void Awake() => _ = TargetGraphic;

    /// <summary>Enter, Space or the pad's south button went down while it had the focus.</summary>
    protected internal virtual void OnSubmit() { }

    protected internal virtual void OnSubmitRelease() { }

    /// <summary>A navigation step while it has the focus; true when the control used it (a slider's left and right).</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;
}
