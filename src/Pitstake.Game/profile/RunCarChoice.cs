using Pitstake.Platform.Core;

namespace Pitstake.Game.profile;

/// <summary>
/// The car raced with in this run: the stored choice ("playerid" and the profile's activeCar), unless the
/// command line named an owned car for this run only (<see cref="Engine.CarOverride"/>). The run's car is
/// never stored; the player makes it the stored choice by activating it in the garage.
/// </summary>
public static class RunCarChoice
{
    /// <summary>The command line's car when it is in the car list and owned; else null.</summary>
    public static int? OwnedOverride(Engine engine, playerdataform form) =>
        engine.CarOverride is int car && car >= 0 && car < form.ownershipStatus.Count && form.ownershipStatus[car] != 0 ? car : null;

    /// <summary>The car the garage shows as the one raced with: the run's car, else the profile's activeCar.</summary>
    public static int ActiveCar(Engine engine, playerdataform form) => OwnedOverride(engine, form) ?? form.activeCar;

    /// <summary>The car a race set-up creates for the player: the run's car, else the one stored under "playerid".</summary>
    public static int RaceCar(Engine engine, playerdataform form) =>
        OwnedOverride(engine, form) ?? engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
}
