using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Input;

/// <summary>
/// Named axes, keys, actions and the pointer, read once per frame from the backend.
/// Keyboard axes glide toward their target and snap back to exactly 0 on release; sticks pass straight through.
/// </summary>
public sealed class InputSystem
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";

    /// <summary>Units per second that a held key moves its axis, and that a released axis falls back.</summary>
    public const float Sensitivity = 3f;
    public const float Gravity = 3f;
    public const float StickDeadZone = 0.15f;

    private HashSet<Key> down = new();
    private HashSet<Key> downLastFrame = new();
    private HashSet<InputAction> actionsDown = new();
    private HashSet<InputAction> actionsDownLastFrame = new();
    private float vertical, horizontal;
    private float verticalRaw, horizontalRaw;

    public InputSystem(IInputBackend backend) => Backend = backend;

    public IInputBackend Backend { get; set; }
    public InputBindings Bindings { get; } = new();

    /// <summary>The game behaves as on a mobile device: on-screen controls drive the car.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Whether the internet can be reached; the lobby reads it before searching.</summary>
    public bool InternetReachable { get; set; } = true;

    public bool HasPointer => Backend.HasPointer;
    public Vector2 PointerPosition => Backend.PointerPosition;
    public bool IsPointerDown => Backend.IsPointerDown;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    private bool pointerWasDown;

    internal void Poll(float deltaSeconds)
    {
        Backend.Poll();
        // Last frame's sets are swapped in rather than copied: a copy boxes an enumerator every frame.
        (downLastFrame, down) = (down, downLastFrame);
        down.Clear();
        foreach (var key in TrackedKeys)
            if (Backend.IsKeyDown(key)) down.Add(key);

        (actionsDownLastFrame, actionsDown) = (actionsDown, actionsDownLastFrame);
        actionsDown.Clear();
        // Indexed, not foreach: the lists are interfaces, and their enumerators would be boxed every frame.
        var actions = InputBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
            if (ActionHeldRaw(actions[i])) actionsDown.Add(actions[i]);

        bool pointer = Backend.IsPointerDown;
        PointerPressedThisFrame = pointer && !pointerWasDown;
        PointerReleasedThisFrame = !pointer && pointerWasDown;
        pointerWasDown = pointer;

        verticalRaw = KeyAxis(InputAction.Throttle, InputAction.Reverse);
        horizontalRaw = KeyAxis(InputAction.SteerRight, InputAction.SteerLeft);
        vertical = Smooth(vertical, verticalRaw, deltaSeconds);
        horizontal = Smooth(horizontal, horizontalRaw, deltaSeconds);
    }

    private static readonly Key[] TrackedKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private float KeyAxis(InputAction positive, InputAction negative) =>
        (actionsDown.Contains(positive) ? 1f : 0f) - (actionsDown.Contains(negative) ? 1f : 0f);

    private static float Smooth(float current, float target, float dt)
    {
        if (target == 0f) return MathUtil.MoveTowards(current, 0f, Gravity * dt);
        // Reversing direction starts from zero rather than gliding through it.
        if (MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
        return MathUtil.MoveTowards(current, target, Sensitivity * dt);
    }

    /// <summary>When set, the driving axes and the brake come through it rather than straight from the devices.</summary>
    public IDrivingInputSource? DrivingSource { get; set; }

    /// <summary>What the devices alone report for driving this frame.</summary>
    public DrivingInput DeviceDriving => new(DeviceAxis(Vertical), DeviceAxis(Horizontal), actionsDown.Contains(InputAction.Brake));

    /// <summary>"Vertical" or "Horizontal": the smoothed keyboard value, or the gamepad's, whichever is larger.</summary>
    public float GetAxis(string name)
    {
        if (DrivingSource is not { } source) return DeviceAxis(name);
        var driving = source.Read(DeviceDriving);
        return name switch
        {
            Vertical => driving.Vertical,
            Horizontal => driving.Horizontal,
            _ => 0f,
        };
    }

    private float DeviceAxis(string name) => name switch
    {
        Vertical => Combine(vertical, GamepadVertical()),
        Horizontal => Combine(horizontal, GamepadHorizontal()),
        _ => 0f,
    };

    /// <summary>The axis without keyboard smoothing: −1, 0 or 1 from the keys, or the stick's value.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        Vertical => Combine(verticalRaw, GamepadVertical()),
        Horizontal => Combine(horizontalRaw, GamepadHorizontal()),
        _ => 0f,
    };

    private static float Combine(float keyboard, float pad) => MathF.Abs(pad) > MathF.Abs(keyboard) ? pad : keyboard;

    private float GamepadVertical()
    {
        if (!Backend.IsGamepadAvailable) return 0f;
        float triggers = Backend.GetGamepadAxis(GamepadAxis.RightTrigger) - Backend.GetGamepadAxis(GamepadAxis.LeftTrigger);
        float stick = DeadZone(Backend.GetGamepadAxis(GamepadAxis.LeftY));
        return Combine(DeadZone(triggers), stick);
    }

    private float GamepadHorizontal()
    {
        if (!Backend.IsGamepadAvailable) return 0f;
        float stick = DeadZone(Backend.GetGamepadAxis(GamepadAxis.LeftX));
        float dpad = (Backend.IsGamepadButtonDown(GamepadButton.DpadRight) ? 1f : 0f) - (Backend.IsGamepadButtonDown(GamepadButton.DpadLeft) ? 1f : 0f);
        return Combine(stick, dpad);
    }

    private static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a < StickDeadZone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    public bool GetKey(Key key) => down.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key) && !downLastFrame.Contains(key);
    public bool GetKeyUp(Key key) => !down.Contains(key) && downLastFrame.Contains(key);

    public bool GetAction(InputAction action) =>
        action == InputAction.Brake && DrivingSource is { } source ? source.Read(DeviceDriving).Brake : actionsDown.Contains(action);
    public bool GetActionDown(InputAction action) => actionsDown.Contains(action) && !actionsDownLastFrame.Contains(action);

    /// <summary>The first key pressed this frame, for rebinding screens.</summary>
    public Key FirstKeyPressed()
    {
        foreach (var k in down)
            if (!downLastFrame.Contains(k)) return k;
        return Key.None;
    }

    private bool ActionHeldRaw(InputAction action)
    {
        var keys = Bindings.KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
            if (down.Contains(keys[i])) return true;
        if (Backend.IsGamepadAvailable)
        {
            var buttons = Bindings.ButtonsOf(action);
            for (int i = 0; i < buttons.Count; i++)
                if (Backend.IsGamepadButtonDown(buttons[i])) return true;
        }
        return false;
    }
}
