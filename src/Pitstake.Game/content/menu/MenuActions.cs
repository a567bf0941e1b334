using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.menu;

/// <summary>What the menu's own buttons do beyond the garage's handlers.</summary>
public sealed class MenuActions : Component
{
    /// <summary>How many cars there are for the computer's car: "otherid" 0 to 6; a race draws it from the player's class.</summary>
    public const int OpponentCars = 7;

    public menuspawner? spawner;

    /// <summary>Drives the car on the stand round the sandbox, bought or not: a test drive.</summary>
    public void testdrive()
    {
        // For this run only: the car on the stand is not made the raced one.
        Engine.Prefs.SetIntForThisRun(SettingsKeys.TestDriveCar, spawner?.curcarIndex ?? 0);
        Engine.Scenes.LoadScene(SandboxScene.Name);
    }

    /// <summary>
    /// A race against the computer on track <paramref name="track"/> (1 to 3), handed over as the lobby's offline
    /// fallback does: no stake, the opponent's car drawn from the player's car's class, then the track scene.
    /// </summary>
    public void raceoffline(int track)
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(prefkeys.online, 0);
        prefs.SetInt(prefkeys.train, 0);
        int other = CarTemplates.DrawOpponent(Engine.Random, prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));
        prefs.SetInt(prefkeys.otherid, other);
        Engine.Log.Info($"Offline race on track {track} against car {other} (drawn).");
        // Nothing at stake here, whatever an earlier challenge charged.
        if (networkmanager.Instance is { } manager) manager.StakePaid = 0;
        Engine.Scenes.LoadScene(scenenames.track(track));
    }
}
