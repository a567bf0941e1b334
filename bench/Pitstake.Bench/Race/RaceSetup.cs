using Pitstake.Desktop.App;
using Pitstake.Game.profile;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.Tools.Runs;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Race;

/// <summary>An engine with the game's scenes and an offline race's keys held for the run, the player's car on the autopilot.</summary>
internal static class RaceSetup
{
    public const int PlayerCar = 0;
    public const int OpponentCar = 3;

    public static Engine Create(string dir)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = 1,
            LogToConsole = false,
            DataDir = Path.Combine(dir, "data"),
            ConfigDir = Path.Combine(dir, "config"),
        });
        DesktopApp.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.otherid, OpponentCar);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, PlayerCar);
        engine.Input.DrivingSource = new PathAutopilot(engine);
        return engine;
    }
}
