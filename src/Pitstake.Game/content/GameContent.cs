using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content;

/// <summary>Everything the game brings to an engine: its object templates and its ordered scene list.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens on when none is asked for.</summary>
    public const string StartScene = MenuScene.Name;

    public static void Install(Engine engine)
    {
        CarTemplates.Register(engine);
        SceneList.Register(engine); // first: the menu at position 0, track N at N
        SandboxScene.Register(engine);
    }
}
