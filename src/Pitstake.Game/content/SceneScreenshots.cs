using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.content;

/// <summary>Every scene's screenshot key: one picture per press of the player's screenshot binding (F12, the pad's Select), interface included.</summary>
public static class SceneScreenshots
{
    public const string Name = "screenshot";

    public static screenshot AddTo(Scene scene) =>
        scene.Create(Name).AddComponent<screenshot>(s =>
        {
            s.active = true;
            s.binding = InputAction.Screenshot;
        });
}
