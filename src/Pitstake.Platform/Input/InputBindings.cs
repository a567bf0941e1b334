/*
 * Maps each action to a list of keys and a list of gamepad buttons, which the input system looks
 * up for every action at each poll. The constructor fills both maps through ResetToDefaults, so
 * lookups find an entry from the start. Rebinding edits those lists in place and raises Changed,
 * while Set swaps in new lists silently.
 */
namespace Pitstake.Platform.Input;

/// <summary>Keys and gamepad buttons of every action. The player can rebind them; defaults come back on reset.</summary>
public sealed class InputBindings
{
    private readonly Dictionary<InputAction, List<Key>> keys = new();
    private readonly Dictionary<InputAction, List<GamepadButton>> buttons = new();

    public InputBindings() => ResetToDefaults();

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    /// <summary>
    /// Returns the live list, and throws for an action without an entry, so a new InputAction
    /// member needs its own line in ResetToDefaults.
    /// </summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => keys[action];
    public IReadOnlyList<GamepadButton> ButtonsOf(InputAction action) => buttons[action];

    /// <summary>Raised after any change, so the store can keep the new bindings.</summary>
    public event Action? Changed;

    public void ResetToDefaults()
    {
        Set(InputAction.Throttle, [Key.W, Key.Up], []);
        Set(InputAction.Reverse, [Key.S, Key.Down], []);
        Set(InputAction.SteerLeft, [Key.A, Key.Left], [GamepadButton.DpadLeft]);
        Set(InputAction.SteerRight, [Key.D, Key.Right], [GamepadButton.DpadRight]);
        Set(InputAction.Brake, [Key.Space], [GamepadButton.FaceDown]);
        Set(InputAction.Pause, [Key.Escape, Key.P], [GamepadButton.Start]);
        Set(InputAction.Screenshot, [Key.F12], [GamepadButton.Select]);
        Set(InputAction.Camera, [Key.C], [GamepadButton.FaceUp]);
        Set(InputAction.Fullscreen, [Key.F11], []);
        Set(InputAction.ResetCar, [Key.R], [GamepadButton.FaceLeft]);
        Changed?.Invoke();
    }

    /// <summary>Makes <paramref name="key"/> the primary key of the action, taking it away from any other action.</summary>
    public void BindKey(InputAction action, Key key, int slot = 0)
    {
        // Removal comes first, so the slot is compared with the shortened list. Binding W to Brake
        // leaves Throttle with Up alone and replaces Space; a slot past the end appends instead.
        foreach (var list in keys.Values) list.Remove(key);
        var own = keys[action];
        if (slot < own.Count) own[slot] = key;
        else own.Add(key);
        Changed?.Invoke();
    }

    public void BindButton(InputAction action, GamepadButton button, int slot = 0)
    {
        foreach (var list in buttons.Values) list.Remove(button);
        var own = buttons[action];
        if (slot < own.Count) own[slot] = button;
        else own.Add(button);
        Changed?.Invoke();
    }

    /// <summary>
    /// Raises no Changed, which lets ResetToDefaults announce all its calls once; other actions
    /// keep any key they share.
    /// </summary>
    public void Set(InputAction action, IEnumerable<Key> actionKeys, IEnumerable<GamepadButton> actionButtons)
    {
        keys[action] = actionKeys.Where(k => k != Key.None).Distinct().ToList();
        buttons[action] = actionButtons.Where(b => b != GamepadButton.None).Distinct().ToList();
    }
}
