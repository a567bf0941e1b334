using Pitstake.Platform.Input;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>The local player's controls: axes or the on-screen stick, plus the buttons' overrides.</summary>
    private void personalcontrole()
    {
        var input = Engine.Input;
        float steerAxis;
        if (input.IsMobile)
        {
            var stick = variableJoystick ?? throw Missing(nameof(variableJoystick), "the on-screen joystick on a mobile device");
            gasInput = stick.Vertical + gasInputoverride;
            steerAxis = stick.Horizontal;
        }
        else
        {
            gasInput = input.GetAxis(InputSystem.Vertical) + gasInputoverride;
            steerAxis = input.GetAxis(InputSystem.Horizontal);
        }
        steerInput = steerAxis + steerInputoverride;

        carmotor(gasInput, steerInput);

        float speed = Body.Velocity.Length();
        // Holds a car that stands with no input; lets go the moment either input moves.
        bool standstill = gasInput == 0f && steerInput == 0f && speed < 1f;
        handbrakeInput = input.GetAction(InputAction.Brake) || breaks || standstill ? 1 : 0;
        addbrake(handbrakeInput);

        speedmeter(speed * 3.6f);
    }
}
