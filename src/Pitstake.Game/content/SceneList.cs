using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content;

/// <summary>
/// The game's scene list in its fixed order: the menu at position 0, track N at position N, then the
/// training levels, each built on its track file.
/// </summary>
public static class SceneList
{
    /// <summary>Registers every scene of the list; must run before any other scene is registered.</summary>
    public static void Register(Engine engine) => Register(engine, cars.CarTemplates.All);

    /// <summary>Registers every scene of the list, built with this car list.</summary>
    public static void Register(Engine engine, IReadOnlyList<ObjectTemplate> cars)
    {
        if (engine.Scenes.List.Count != 0)
            throw new InvalidOperationException($"The game's scene list must come first; already registered: {engine.Scenes.Names}.");
        engine.Scenes.Register(scenenames.netmain, s => MenuScene.Build(s, cars));
        for (int n = 1; n <= scenenames.trackCount; n++)
            RegisterTrack(engine, scenenames.track(n), cars);
        foreach (var name in scenenames.trainings)
            RegisterTrack(engine, name, cars);
    }

    private static void RegisterTrack(Engine engine, string sceneName, IReadOnlyList<ObjectTemplate> cars)
    {
        string track = TrackCatalog.ForScene(sceneName)
            ?? throw new InvalidOperationException($"Scene \"{sceneName}\" has no track in the catalog.");
        engine.Scenes.Register(sceneName, s => RaceScene.Build(s, track, cars));
    }
}
