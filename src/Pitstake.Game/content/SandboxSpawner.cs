using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content;

/// <summary>
/// Puts the player's car in the sandbox when the scene starts, once the scene's profile store has read the
/// profile: the car the garage's test drive took there, or else the car the player races with ("playerid",
/// which --car may set for the run), painted as the garage shows that car.
/// </summary>
public sealed class SandboxSpawner : Component
{
    public PlayerCarSetup? setup;

    protected override void Start()
    {
        var car = setup ?? throw new InvalidOperationException($"SandboxSpawner in scene '{GameObject.Scene?.Name}': no car set-up.");
        var prefs = Engine.Prefs;
        int index = prefs.GetInt(SettingsKeys.TestDriveCar, prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));
        var paints = saveload.For(this).dataform.carsColor;
        car.SpawnOffline(Engine, index, index >= 0 && index < paints.Count ? paints[index] : default);
    }
}
