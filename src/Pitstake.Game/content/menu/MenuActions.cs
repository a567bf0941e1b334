using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.menu;

/// <summary>What the menu's own buttons do beyond the garage's handlers.</summary>
public sealed class MenuActions : Component
{
    public menuspawner? spawner;

    /// <summary>Drives the car on the stand round the sandbox, bought or not: a test drive.</summary>
    public void testdrive()
    {
        // For this run only: the car on the stand is not made the raced one.
        Engine.Prefs.SetIntForThisRun(SettingsKeys.TestDriveCar, spawner?.curcarIndex ?? 0);
        Engine.Scenes.LoadScene(SandboxScene.Name);
    }
}
