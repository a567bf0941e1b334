using System.Numerics;
using Pitstake.Platform.Input;

namespace Pitstake.Platform.UI;

// Keys and the gamepad move the focus between controls by where they sit on screen (arrows, d-pad)
// or by their order (Tab), press the focused one (Enter, Space, south button) and go back (Esc, east button).
public sealed partial class UiSystem
{
    private static readonly GamepadButton[] PadButtons =
        [GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.FaceDown, GamepadButton.FaceRight];

    private readonly bool[] padDown = new bool[PadButtons.Length];
    private readonly bool[] padWasDown = new bool[PadButtons.Length];
    private readonly List<(Selectable Control, Vector2 Center)> navigable = new();
    private Selectable? focused;
    private Selectable? submitTarget;

    /// <summary>
    /// Keyboard and gamepad navigation. Scenes where the same keys drive the car switch it off,
    /// so steering never moves the focus and braking never presses a button.
    /// </summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The control that holds the focus, shown or not.</summary>
    public Selectable? Focused => focused;

    /// <summary>The focus is on show: it came from keys or a pad, not from a pointer press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Esc or the pad's east button went down.</summary>
    public event Action? BackPressed;

    /// <summary>While set, Esc and the pad's east button go here instead of <see cref="BackPressed"/>: a view over everything takes them.</summary>
    public Action? ModalBack { get; set; }

    /// <summary>Moves the focus to a control (null: nowhere) and shows it.</summary>
    public void SetFocus(Selectable? control)
    {
        focused = control;
        FocusVisible = control is not null;
    }

    private static bool IsNavigable(Selectable s) => s.Navigable && s.IsInteractable && IsLive(s);

    private void ProcessNavigation()
    {
        var input = engine.Input;
        var backend = input.Backend;
        bool pad = backend.IsGamepadAvailable;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            padWasDown[i] = padDown[i];
            padDown[i] = pad && backend.IsGamepadButtonDown(PadButtons[i]);
        }

        var move = MoveDirection.None;
        if (input.GetKeyDown(Key.Up) || PadPressed(0)) move = MoveDirection.Up;
        else if (input.GetKeyDown(Key.Down) || PadPressed(1)) move = MoveDirection.Down;
        else if (input.GetKeyDown(Key.Left) || PadPressed(2)) move = MoveDirection.Left;
        else if (input.GetKeyDown(Key.Right) || PadPressed(3)) move = MoveDirection.Right;

        if (move != MoveDirection.None) Navigate(move);
        if (input.GetKeyDown(Key.Tab)) Tab(backwards: input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));

        bool submitDown = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || PadPressed(4);
        if (submitDown && submitTarget is null && focused is not null && FocusVisible)
        {
            submitTarget = focused;
            focused.IsPressed = true;
            focused.OnSubmit();
        }
        else if (submitTarget is { } held && !input.GetKey(Key.Enter) && !input.GetKey(Key.Space) && !padDown[4])
        {
            submitTarget = null;
            held.IsPressed = false;
            held.OnSubmitRelease();
        }

        if (input.GetKeyDown(Key.Escape) || PadPressed(5))
        {
            if (ModalBack is { } modal) modal();
            else BackPressed?.Invoke();
        }
    }

    private bool PadPressed(int i) => padDown[i] && !padWasDown[i];

    private void Navigate(MoveDirection move)
    {
        if (focused is not null && IsNavigable(focused))
        {
            FocusVisible = true;
            if (focused.OnMove(move)) return;
            CollectNavigable();
            var next = Neighbour(focused, move);
            if (next is not null) focused = next;
            return;
        }
        CollectNavigable();
        SetFocus(FirstByPosition());
    }

    private void Tab(bool backwards)
    {
        CollectNavigable();
        if (navigable.Count == 0) return;
        int index = -1;
        for (int i = 0; i < navigable.Count; i++)
            if (navigable[i].Control == focused) index = i;
        int next = index < 0 ? (backwards ? navigable.Count - 1 : 0)
            : (index + (backwards ? navigable.Count - 1 : 1)) % navigable.Count;
        SetFocus(navigable[next].Control);
    }

    /// <summary>Every control the focus can reach, in drawing order, with its centre on screen.</summary>
    private void CollectNavigable()
    {
        navigable.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsShown) continue;
            walker.Begin(canvas, ScreenSize);
            while (walker.Next(out var node))
            {
                if (!node.Interactable) continue;
                var components = node.GameObject.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Selectable s && IsNavigable(s)) navigable.Add((s, node.Rect.Center));
            }
        }
    }

    /// <summary>The top-left-most control: where reading starts.</summary>
    private Selectable? FirstByPosition()
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (control, center) in navigable)
        {
            float score = center.Y * 4f + center.X;
            if (score < bestScore) { bestScore = score; best = control; }
        }
        return best;
    }

    /// <summary>The nearest control in the direction of the move, favouring ones straight ahead over ones off to the side.</summary>
    private Selectable? Neighbour(Selectable from, MoveDirection move)
    {
        var origin = Vector2.Zero;
        bool found = false;
        foreach (var (control, center) in navigable)
            if (control == from) { origin = center; found = true; }
        if (!found) return null;
        var dir = move switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => new Vector2(0f, -1f),
            _ => new Vector2(0f, 1f),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (control, center) in navigable)
        {
            if (control == from) continue;
            var v = center - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = control; }
        }
        return best;
    }
}
