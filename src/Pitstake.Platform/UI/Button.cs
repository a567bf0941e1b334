namespace Pitstake.Platform.UI;

/// <summary>
/// A push button. A click (press and release on the button, or Enter on it) calls <see cref="OnClick"/>;
/// controls that act while held, like throttle and steering buttons, use <see cref="OnPress"/> and <see cref="OnRelease"/>.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>The pointer or the submit key went down on the button.</summary>
    public event Action? OnPress;

    /// <summary>The press ended: released anywhere, or the button went away while held.</summary>
    public event Action? OnRelease;

    /// <summary>Binds a click to an operation that takes a fixed argument, as a scene binds a scene name or a scheme number.</summary>
    public Button AddListener<T>(Action<T> handler, T argument)
    {
        OnClick += () => handler(argument);
        return this;
    }

    public Button AddListener(Action handler)
    {
        OnClick += handler;
        return this;
    }

    public Button AddPressListener<T>(Action<T> handler, T argument)
    {
        OnPress += () => handler(argument);
        return this;
    }

    public Button AddReleaseListener<T>(Action<T> handler, T argument)
    {
        OnRelease += () => handler(argument);
        return this;
    }

    /// <summary>Clicks the button from code, as the player would: nothing happens while it is hidden, on a canvas switched off, or not interactable.</summary>
    public void Click()
    {
        if (UiSystem.IsLive(this) && IsInteractable) Raise(OnClick);
    }

    protected internal override void OnPointerDown(in PointerEvent e) => Raise(OnPress);

    protected internal override void OnPointerUp(in PointerEvent e, bool over)
    {
        Raise(OnRelease);
        if (over && IsInteractable) Raise(OnClick);
    }

    protected internal override void OnSubmit()
    {
        Raise(OnPress);
        Raise(OnClick);
    }

    protected internal override void OnSubmitRelease() => Raise(OnRelease);
}
