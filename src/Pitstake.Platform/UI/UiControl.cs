using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// An element that takes the pointer: the interface system hit-tests it even without a graphic,
/// and tells it of hover, press, drag and release.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>The pointer is over it (and it can take the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Held down by the pointer or by the submit key.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform Rect => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform.");

    /// <summary>The interface system of this control's engine.</summary>
    protected UiSystem Ui => Engine.Ui;

    /// <summary>Whether a press now would do anything; a control that says no still blocks what lies under it.</summary>
    public virtual bool AcceptsPointer => true;

    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnPointerDrag(in PointerEvent e) { }

    /// <summary>The press ends; <paramref name="over"/> tells whether the pointer is still over this control, which makes it a click.</summary>
    protected internal virtual void OnPointerUp(in PointerEvent e, bool over) { }

    // A control that disappears while held lets go, so nothing stays pressed behind a hidden panel.
    protected internal override void OnDisable() => Ui.Forget(this);

    protected internal override void OnDestroy() => Ui.Forget(this);

    /// <summary>Runs a handler the game bound; a fault in it is logged and the interface carries on.</summary>
    protected void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { Engine.Log.Error($"{this}: {ex.GetType().Name}: {ex.Message}"); }
    }

    protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception ex) { Engine.Log.Error($"{this}: {ex.GetType().Name}: {ex.Message}"); }
    }
}
