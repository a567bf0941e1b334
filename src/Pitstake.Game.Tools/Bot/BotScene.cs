using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Bot;

/// <summary>Where a --bot waits between races: an empty scene, as nothing is drawn and no menu is needed.</summary>
public static class BotScene
{
    public const string Name = "bot-lobby";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => { });
}
