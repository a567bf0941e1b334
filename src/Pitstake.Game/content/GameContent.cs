using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content;

/// <summary>Everything the game brings to an engine: its object templates and its ordered scene list.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens on when none is asked for.</summary>
    public const string StartScene = SandboxScene.Name;

    public static void Install(Engine engine)
    {
        CarTemplates.Register(engine);
        SandboxScene.Register(engine);
    }
}
