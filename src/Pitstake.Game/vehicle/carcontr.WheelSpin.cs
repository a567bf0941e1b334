using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>
    /// Smoke and a mark for every wheel that slides sideways at or past the limit, and one screech for the
    /// car. Only the sideways slip counts: a wheel spinning on the spot or locked under braking shows nothing.
    /// </summary>
    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 4; i++)
        {
            var wheel = ListedWheel(i);
            // A wheel in the air reports an empty contact, which decides like any other.
            wheel.GetGroundHit(out WheelHit hit);
            var effect = EffectOf(wheel, i);
            if (MathF.Abs(hit.SidewaysSlip) >= sideSlipLimit)
            {
                effect.EmitTyreSmoke();
                if (!AnySkidSoundPlaying()) effect.PlayAudio();
            }
            else
            {
                if (effect.PlayingAudio) effect.StopAudio();
                effect.EndSkidTrail();
            }
        }
    }

    /// <summary>True at the first of the four wheels, in their order, whose screech sounds.</summary>
    private bool AnySkidSoundPlaying()
    {
        for (int i = 0; i < 4; i++)
            if (EffectOf(ListedWheel(i), i).PlayingAudio) return true;
        return false;
    }

    private static wheeleffect EffectOf(Wheel wheel, int index) =>
        wheel.GetComponent<wheeleffect>()
        ?? throw new InvalidOperationException($"carcontr.{nameof(m_WheelColliders)}[{index}] has no wheeleffect: each wheel's object needs one.");
}
