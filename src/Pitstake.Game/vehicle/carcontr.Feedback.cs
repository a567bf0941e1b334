using System.Globalization;
using Pitstake.Platform.Input;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    private string? shownText;
    private long shownSpeed;

    /// <summary>Whole km/h, rounded down, digits only.</summary>
    private void speedmeter(float speed)
    {
        var label = speedometertext ?? throw Missing(nameof(speedometertext), "a speed read-out on the player's car");
        long whole = (long)MathF.Floor(speed);
        // The label still shows what this car wrote last step, and the number is the same: nothing to make.
        if (whole == shownSpeed && ReferenceEquals(label.Value, shownText)) return;
        shownText = whole.ToString(CultureInfo.InvariantCulture);
        shownSpeed = whole;
        label.Value = shownText;
    }

    /// <summary>
    /// Follows the throttle axis itself, not this car's inputs, so every car revs with the local
    /// keyboard: a saw-tooth near 1.8 while held, a fall to about 1.04 when let go.
    /// </summary>
    private void enginesoundcontrole()
    {
        var sound = EngineSound;
        float pitch = sound.Pitch;
        float axis = Engine.Input.GetAxis(InputSystem.Vertical);
        if (pitch < 1.8f && axis != 0f) pitch += 0.01f;
        else if (pitch > 1.04f) pitch -= 0.05f;
        else return;
        sound.Pitch = pitch;
    }
}
