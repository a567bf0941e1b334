using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content;

/// <summary>Everything the game brings to an engine: its object templates and its ordered scene list.</summary>
public static class GameContent
{
    /// <summary>The game's name for the engine: its data and config folders and its log file are named by it.</summary>
    public const string AppName = "pitstake";

    /// <summary>The scene the game opens on when none is asked for.</summary>
    public const string StartScene = MenuScene.Name;

    public static void Install(Engine engine) => Install(engine, CarTemplates.All);

    /// <summary>
    /// With the car list the scenes are built with: every car list of the game and every scene's profile store
    /// take their cars and their count from it.
    /// </summary>
    public static void Install(Engine engine, IReadOnlyList<ObjectTemplate> cars)
    {
        // Every car and the finish line creatable by name, here and through the relay, as networked creation asks for them.
        var relay = Platform.Net.RelayClient.Of(engine).Templates;
        foreach (var template in cars)
        {
            engine.RegisterTemplate(template);
            relay.Register(template);
        }
        engine.RegisterTemplate(race.FinishLine.Template);
        relay.Register(race.FinishLine.Template);
        SceneList.Register(engine, cars); // first: the menu at position 0, track N at N
        SandboxScene.Register(engine, cars);
    }
}
