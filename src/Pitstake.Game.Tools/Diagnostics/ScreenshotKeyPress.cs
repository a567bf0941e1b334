/*
 * Puts a wrapper over the engine's input backend that counts polls and reports one key as down
 * during a single poll, while every other query goes to the wrapped devices. Awake installs the
 * wrapper and OnDestroy puts the earlier backend back, so the simulated press cannot outlive the
 * component.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>Holds the first key bound to "Screenshot" for one frame, <see cref="ShotCheckScene.PressFrame"/> frames after the scene opened, over the real devices.</summary>
public sealed class ScreenshotKeyPress : Component
{
    private IInputBackend? devices;

    protected override void Awake()
    {
        var input = Engine.Input;
        devices = input.Backend;
        var keys = input.Bindings.KeysOf(InputAction.Screenshot);
        // With nothing bound, Key.None is passed instead, so no real key is simulated.
        input.Backend = new Pressing(devices, keys.Count > 0 ? keys[0] : Key.None);
    }

    protected override void OnDestroy()
    {
        if (devices is not null) Engine.Input.Backend = devices;
    }

    private sealed class Pressing(IInputBackend inner, Key key) : IInputBackend
    {
        private int polls;

        public void Poll()
        {
            // Counted before forwarding, so the first poll is number 1 and the key reads down from
            // the tenth poll until the eleventh.
            polls++;
            inner.Poll();
        }

        public bool IsKeyDown(Key k) => (k == key && polls == ShotCheckScene.PressFrame) || inner.IsKeyDown(k);
        public bool IsGamepadAvailable => inner.IsGamepadAvailable;
        public bool IsGamepadButtonDown(GamepadButton button) => inner.IsGamepadButtonDown(button);
        public float GetGamepadAxis(GamepadAxis axis) => inner.GetGamepadAxis(axis);
        public bool HasPointer => inner.HasPointer;
        public Vector2 PointerPosition => inner.PointerPosition;
        public bool IsPointerDown => inner.IsPointerDown;
        public float WheelDelta => inner.WheelDelta;
        public string TypedText => inner.TypedText;
    }
}
