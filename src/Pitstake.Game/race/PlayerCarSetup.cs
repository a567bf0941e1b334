using System.Numerics;
using Pitstake.Game.online;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.race;

/// <summary>
/// The one way a scene sets up the player's car: the template at a car index, the paint from the profile,
/// the speed read-out, the on-screen joystick and the driving camera's targets. The sandbox, the drive
/// check and the tracks' set-ups (offline and online) all go through here, each giving what its scene holds.
/// </summary>
/// <remarks>
/// <see cref="SpawnOffline"/> is the whole job of a scene that makes the car itself. An online set-up makes
/// its car through the relay and then hands it to <see cref="Wire"/>, which is everything but the creation.
/// </remarks>
public sealed class PlayerCarSetup
{
    /// <summary>The car list, by car index.</summary>
    public required IReadOnlyList<ObjectTemplate> Cars { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Text? SpeedReadout { get; init; }
    public Joystick? Joystick { get; init; }

    /// <summary>The driving camera; its views follow and look at the car.</summary>
    public CameraSwitch? Cameras { get; init; }

    /// <summary>
    /// Makes car <paramref name="carIndex"/> of <see cref="Cars"/> at the start, driven here without a network
    /// view: its car-state sync goes, and it reads the local controls. An index outside the list gives car 0,
    /// with a log line, as the garage does.
    /// </summary>
    public carcontr SpawnOffline(Engine engine, int carIndex, Vector3 paint)
    {
        if (carIndex < 0 || carIndex >= Cars.Count)
        {
            engine.Log.Warning($"Player's car: car {carIndex} is not in the car list of {Cars.Count} cars; car 0 is used.");
            carIndex = 0;
        }
        var car = engine.Instantiate(Cars[carIndex], Position, Rotation);
        foreach (var c in car.Components)
            if (c is ICarStateSync) engine.Destroy(c);
        var controller = Wire(car, paint);
        controller.offline = true;
        return controller;
    }

    /// <summary>What every set-up does to its own car once it exists: read-out, joystick, paint and camera.</summary>
    public carcontr Wire(GameObject car, Vector3 paint)
    {
        var controller = car.GetComponent<carcontr>()
            ?? throw new InvalidOperationException($"Player's car: '{car.Name}' has no carcontr.");
        controller.speedometertext = SpeedReadout;
        controller.variableJoystick = Joystick;
        Paint(car, paint);
        Cameras?.follow(car.Transform);
        return controller;
    }

    /// <summary>
    /// Paints the car with a hue, saturation and value triple from the profile; a triple that counts as zero
    /// (its squares sum below 1e-10) means no paint was chosen, and the template's colour stays.
    /// </summary>
    public static void Paint(GameObject car, Vector3 hsv)
    {
        if (hsv.LengthSquared() < 1e-10f) return;
        var paint = car.GetComponent<carcolor>()
            ?? throw new InvalidOperationException($"Player's car: '{car.Name}' has no carcolor.");
        paint.changecolor(ColorHsv.HsvToRgb(hsv.X, hsv.Y, hsv.Z));
    }
}
