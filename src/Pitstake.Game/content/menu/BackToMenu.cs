using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.content.menu;

/// <summary>The pause key takes a scene that has no pause menu of its own back to the menu.</summary>
public sealed class BackToMenu : Component
{
    protected override void Update()
    {
        if (Engine.Input.GetActionDown(InputAction.Pause)) Engine.Scenes.LoadScene(scenenames.netmain);
    }
}
