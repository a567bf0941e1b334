using System.Numerics;

namespace Pitstake.Platform.UI;

// The mouse drives the interface as one finger would: press, drag, release; a click is a press and a
// release on the same control.
public sealed partial class UiSystem
{
    private UiControl? hovered;
    private UiControl? pressed;
    private Vector2 pressPosition;
    private Vector2 lastPointer;

    /// <summary>The control under the pointer that would take a press, if any.</summary>
    public UiControl? Hovered => hovered;

    /// <summary>The control the pointer is holding down, if any.</summary>
    public UiControl? Pressed => pressed;

    private void ProcessPointer()
    {
        var input = engine.Input;
        if (!input.HasPointer && pressed is null)
        {
            // Nothing points (headless, or a held stick): a hit test every frame would find nothing to do.
            SetHovered(null);
            return;
        }
        var point = input.PointerPosition;
        lastPointer = point;

        var hit = HitTest(point);
        var over = hit is null ? null : ControlAt(hit);
        var target = over is { AcceptsPointer: true } ? over : null;
        SetHovered(target);

        if (input.PointerPressedThisFrame)
        {
            if (pressed is not null) Forget(pressed);
            pressPosition = point;
            if (target is Selectable { Navigable: true } selectable) { focused = selectable; FocusVisible = false; }
            else { focused = null; FocusVisible = false; }
            if (target is not null)
            {
                pressed = target;
                target.IsPressed = true;
                target.OnPointerDown(new PointerEvent(point, pressPosition, target.Rect.GetScreenRect(ScreenSize)));
            }
        }
        else if (pressed is not null && input.IsPointerDown)
        {
            pressed.OnPointerDrag(new PointerEvent(point, pressPosition, pressed.Rect.GetScreenRect(ScreenSize)));
        }

        if (input.PointerReleasedThisFrame && pressed is { } released)
        {
            pressed = null;
            released.IsPressed = false;
            released.OnPointerUp(new PointerEvent(point, pressPosition, released.Rect.GetScreenRect(ScreenSize)), over: over == released);
        }
    }

    private void SetHovered(UiControl? target)
    {
        if (hovered == target) return;
        if (hovered is not null) hovered.IsHovered = false;
        hovered = target;
        if (target is not null) target.IsHovered = true;
    }
}
