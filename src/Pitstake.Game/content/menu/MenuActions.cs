using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.menu;

/// <summary>What the menu's own buttons do beyond the garage's handlers.</summary>
public sealed class MenuActions : Component
{
    public menuspawner? spawner;

    /// <summary>Drives the car on the stand round the sandbox, bought or not: a test drive.</summary>
    public void testdrive()
    {
        SandboxScene.CarIndex = spawner?.curcarIndex ?? 0;
        Engine.Scenes.LoadScene(SandboxScene.Name);
    }
}
