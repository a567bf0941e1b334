using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// "diag-slide": the Harbour Loop race with both cars held in a sliding circle and throwing sparks, the
/// effects' worst case, for measuring frame times (drive the player's car with <c>--autodrive 1,1</c>).
/// </summary>
public static class SlideCheckScene
{
    public const string Name = "diag-slide";

    /// <summary>The computer's car: the pickup, which slides on three wheels or more at full throttle and full lock.</summary>
    public const int OpponentCar = 2;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, scene =>
    {
        // An offline race against the computer, whatever the stored keys say; kept for this run only.
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.otherid, OpponentCar);
        RaceScene.Build(scene, "testnet1", CarTemplates.All);
        scene.Create("Slide driver").AddComponent<SlideDriver>();
    });
}
