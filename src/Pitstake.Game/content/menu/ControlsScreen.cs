using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// The controls screen: every action with its two keys and its pad button, each a slot the player presses
/// and then gives the new key or button. Esc cancels (so does waiting), Backspace or Delete empties the slot.
/// While a slot waits, the keys and the pad do not move the menu's focus, so any of them can be bound.
/// </summary>
public sealed class ControlsScreen : Component
{
    /// <summary>One slot: a key slot (0 or 1) or the pad slot of an action, and its button.</summary>
    public sealed record Slot(InputAction Action, bool IsPad, int Index, Button Button, Text Label);

    public const string WaitingForKey = "Press a key…";
    public const string WaitingForButton = "Press a button…";
    public const string Empty = "—";

    /// <summary>Seconds a slot waits before giving up, for a pad player who cannot reach Esc.</summary>
    public float waitSeconds = 6f;

    public List<Slot> slots = new();
    public Text? prompt;

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    private readonly bool[] padWasDown = new bool[PadButtons.Length];
    private Slot? waiting;
    private long waitingSinceFrame;
    private float waitingSince;
    private bool navigationBefore = true;
    private InputBindings? bindings;

    /// <summary>The slot waiting for a key or button, or null.</summary>
    public Slot? Waiting => waiting;

    public const string Hint = "Click a slot, then press the new key or pad button.  Esc cancels, Backspace clears.";

    protected override void Awake()
    {
        bindings = Engine.Input.Bindings;
        bindings.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        if (bindings is not null) bindings.Changed -= Refresh;
        StopWaiting();
    }

    protected override void OnEnable() => Refresh();

    // Leaving the screen while a slot waits gives the keys back to the menu.
    protected override void OnDisable() => StopWaiting();

    /// <summary>Bound to each slot's button with the slot's number.</summary>
    public void rebind(int slot)
    {
        if (slot < 0 || slot >= slots.Count) return;
        if (waiting is null)
        {
            var ui = Engine.Ui;
            navigationBefore = ui.NavigationEnabled;
            ui.NavigationEnabled = false;
        }
        waiting = slots[slot];
        waitingSinceFrame = Time.FrameCount;
        waitingSince = Time.Now;
        var pad = Engine.Input.Backend;
        for (int i = 0; i < PadButtons.Length; i++) padWasDown[i] = pad.IsGamepadAvailable && pad.IsGamepadButtonDown(PadButtons[i]);
        Refresh();
        if (prompt is not null)
            prompt.Value = $"{(waiting.IsPad ? "Press the pad button" : "Press the key")} for {InputNames.Of(waiting.Action)}.  Esc cancels.";
    }

    public void resetbindings()
    {
        StopWaiting();
        Engine.Input.Bindings.ResetToDefaults();
    }

    protected override void Update()
    {
        if (waiting is not { } slot) return;
        var input = Engine.Input;
        var pad = input.Backend;
        // The press that opened the slot is not its answer.
        if (Time.FrameCount == waitingSinceFrame) return;
        if (input.GetKeyDown(Key.Escape) || Time.Now - waitingSince > waitSeconds)
        {
            StopWaiting();
            return;
        }
        var b = Engine.Input.Bindings;
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete))
        {
            Clear(b, slot);
            StopWaiting();
            return;
        }
        if (slot.IsPad)
        {
            for (int i = 0; i < PadButtons.Length; i++)
            {
                bool down = pad.IsGamepadAvailable && pad.IsGamepadButtonDown(PadButtons[i]);
                bool pressed = down && !padWasDown[i];
                padWasDown[i] = down;
                if (!pressed) continue;
                StopWaiting();
                b.BindButton(slot.Action, PadButtons[i], slot.Index);
                return;
            }
        }
        else
        {
            var key = input.FirstKeyPressed();
            if (key == Key.None) return;
            StopWaiting();
            b.BindKey(slot.Action, key, slot.Index);
        }
    }

    private void Clear(InputBindings b, Slot slot)
    {
        var keys = b.KeysOf(slot.Action).ToList();
        var buttons = b.ButtonsOf(slot.Action).ToList();
        if (slot.IsPad) { if (slot.Index < buttons.Count) buttons.RemoveAt(slot.Index); }
        else if (slot.Index < keys.Count) keys.RemoveAt(slot.Index);
        b.Set(slot.Action, keys, buttons);
        GameSettings.StoreBindings(Engine);
    }

    private void StopWaiting()
    {
        if (waiting is null) return;
        waiting = null;
        if (GameObject?.Engine is { } engine) engine.Ui.NavigationEnabled = navigationBefore;
        if (prompt is not null) prompt.Value = Hint;
        Refresh();
    }

    /// <summary>Every slot shows what is bound to it now.</summary>
    public void Refresh()
    {
        var b = bindings ?? Engine.Input.Bindings;
        foreach (var slot in slots)
        {
            string text;
            if (slot == waiting) text = slot.IsPad ? WaitingForButton : WaitingForKey;
            else if (slot.IsPad) text = slot.Index < b.ButtonsOf(slot.Action).Count ? InputNames.Of(b.ButtonsOf(slot.Action)[slot.Index]) : Empty;
            else text = slot.Index < b.KeysOf(slot.Action).Count ? InputNames.Of(b.KeysOf(slot.Action)[slot.Index]) : Empty;
            if (slot.Label.Value != text) slot.Label.Value = text;
        }
    }
}
