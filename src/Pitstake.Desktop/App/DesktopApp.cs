using System.Runtime.InteropServices;
using Pitstake.Desktop.Audio;
using Pitstake.Desktop.Bot;
using Pitstake.Desktop.Cli;
using Pitstake.Desktop.Diagnostics;
using Pitstake.Desktop.Driving;
using Pitstake.Desktop.Input;
using Pitstake.Desktop.Replay;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.ghost;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Net;
using Pitstake.Services.Client.Ads;
using Pitstake.Services.Client.Games;

namespace Pitstake.Desktop.App;

/// <summary>The executable's work: read the command line, set up the engine and its backends, run, report.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => Run(args, output, error, WindowRunner.Run);

    /// <summary>The same run with another window loop: the frame peer draws the same scenes its own plain way.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<RunSession, RunReport> window)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            error.WriteLine($"pitstake: {parsed.Error}");
            error.WriteLine();
            error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            output.WriteLine(CommandLine.Usage);
            output.WriteLine($"Scenes: {string.Join(", ", SceneNames())} (default {GameContent.StartScene}).");
            return ExitOk;
        }

        RaceRecording? replay = null;
        if (o.Replay is not null)
        {
            try
            {
                replay = RaceRecordingFile.Read(o.Replay);
            }
            catch (RecordingFileException ex)
            {
                error.WriteLine($"pitstake: {ex.Message}");
                return ExitUsage;
            }
        }

        string scene = o.Bot ? BotScene.Name : replay?.Scene ?? (o.Race is int track ? scenenames.track(track) : o.Training ?? o.Scene ?? GameContent.StartScene);
        var names = SceneNames();
        if (!o.Bot && !names.Contains(scene))
        {
            error.WriteLine($"pitstake: unknown scene '{scene}'. Scenes: {string.Join(", ", names)}.");
            return ExitUsage;
        }
        if (o.Report is not null && ReportTarget.Problem(o.Report) is { } reportProblem)
        {
            error.WriteLine($"pitstake: {reportProblem}");
            error.WriteLine();
            error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        // Quiet raylib before it opens anything; its warnings still reach the console.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var warnings = new List<string>();
        var audio = AudioBackendFactory.Create(wantSound: !o.Headless, warnings.Add);
        using var engine = new Engine(new EngineOptions
        {
            Seed = replay?.Seed ?? o.Seed ?? Environment.TickCount,
            AppName = GameContent.AppName,
            // A bot keeps its own profile and log, apart from the player's.
            DataDir = o.DataDir is null ? AppPaths.DefaultDataDir(GameContent.AppName) + (o.Bot ? "-bot" : "") : Path.GetFullPath(o.DataDir),
            ConfigDir = o.ConfigDir is null ? AppPaths.DefaultConfigDir(GameContent.AppName) + (o.Bot ? "-bot" : "") : Path.GetFullPath(o.ConfigDir),
            IsMobile = o.Touch,
            InputBackend = InputFor(o),
            AudioBackend = audio,
            LogToFile = true,
        });
        foreach (var w in warnings) engine.Log.Warning(w);
        engine.Log.Info($"Pitstake starting: scene '{scene}', seed {engine.Options.Seed}, data {engine.DataDir}, {(o.Headless ? "headless" : "in a window")}.");

        RunSession? session = null;
        void Stop(string reason)
        {
            if (session?.StopReason is null) engine.Log.Info($"{reason}: stopping after this frame, then saving and writing the report.");
            session?.RequestStop(reason);
        }
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Stop("Ctrl+C");
        };
        Console.CancelKeyPress += onCancel;
        // Asked to end (a service manager, kill): the same way out as Ctrl+C, so the report is written.
        using var onTerm = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            Stop("SIGTERM");
        });
        try
        {
            Install(engine);
            if (o.Bot) BotScene.Register(engine);
            ApplySettings(o, engine);
            ApplyCarChoice(o, engine);
            ApplyRace(o, engine, replay);
            ApplyServer(o, engine);
            ApplyServices(o, engine);
            var recording = o.Record is null ? null : NoteRaceKeys(scene, engine);
            engine.Input.DrivingSource = DrivingSourceFor(o, engine, recording, replay);
            session = new RunSession(engine, o, recording, replay);
            engine.Scenes.LoadNow(scene);
            if (o.Challenge is { } challenge) CommandLineChallenge.AddTo(engine, challenge);
            if (o.Bot) LobbyBot.AddTo(engine, TimeSpan.FromSeconds(o.BotWaitSeconds));
            RunReport report;
            try
            {
                report = o.Headless ? HeadlessRunner.Run(session) : window(session);
            }
            finally
            {
                // Written even when the run fails, so the run that went wrong can be replayed.
                if (recording is not null)
                {
                    recording.Ghost = GhostStore.Of(engine).Used;
                    RaceRecordingFile.Write(o.Record!, recording);
                }
            }
            var f = report.FrameMs;
            engine.Log.Info($"Ran {report.Frames} frames, {report.SimulatedSeconds:0.###} s of game time in {report.WallSeconds:0.###} s; frame ms median {f.Median:0.###}, p99 {f.P99:0.###}.");
            if (o.Report is not null) report.Write(o.Report);
            return ExitOk;
        }
        catch (WindowUnavailableException ex)
        {
            engine.Log.Error(ex.Message);
            return ExitFailed;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            engine.Log.Error($"Stopped by an error: {ex}");
            return ExitFailed;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The game's scenes in list order, then the renderer's own check scenes.</summary>
    public static void Install(Engine engine)
    {
        GameContent.Install(engine);
        DiagnosticScenes.Register(engine);
        // Made at the first advert request, so the server address of this run's options is the one used.
        AdService.Install(engine, () => AdSettings.FromPreferences(engine.Prefs).ServicesUrl is { } url
            ? new HttpAdServer(url.ToString(), credential: () => new CredentialFile(engine.DataDir).Read())
            : AdService.NoServer);
    }

    public static IReadOnlyList<string> SceneNames()
    {
        using var probe = new Engine(new EngineOptions { AppName = GameContent.AppName, LogToConsole = false });
        Install(probe);
        return probe.Scenes.List.Select(s => s.Name).ToArray();
    }

    private static IInputBackend InputFor(CommandLineOptions o)
    {
        if (o.AutoDrive is { } drive)
        {
            // A stick held steady: the car's controls read it through the same axes as a player's pad.
            var scripted = new ScriptedInput { IsGamepadAvailable = true, HasPointer = false };
            scripted.SetAxis(GamepadAxis.LeftY, drive.Throttle);
            scripted.SetAxis(GamepadAxis.LeftX, drive.Steer);
            return scripted;
        }
        return o.Headless ? new NullInputBackend() : new RaylibInputBackend();
    }

    /// <summary>The stored settings, then what the command line asks for this run only (it is not stored).</summary>
    private static void ApplySettings(CommandLineOptions o, Engine engine)
    {
        GameSettings.Load(engine);
        if (o.Fullscreen) engine.Graphics.Fullscreen = true;
        if (o.WindowSizeGiven)
        {
            engine.Graphics.WindowWidth = o.Width;
            engine.Graphics.WindowHeight = o.Height;
        }
    }

    /// <summary>
    /// The race keys for this run only: an offline race as the lobby's offline fallback sets it up, a training
    /// drive as the garage does, or a recording's keys as they stood.
    /// </summary>
    private static void ApplyRace(CommandLineOptions o, Engine engine, RaceRecording? replay)
    {
        var prefs = engine.Prefs;
        if (replay is not null)
        {
            prefs.SetIntForThisRun(prefkeys.online, replay.Online);
            prefs.SetIntForThisRun(prefkeys.train, replay.Train);
            prefs.SetIntForThisRun(prefkeys.otherid, replay.OtherId);
            prefs.SetIntForThisRun(prefkeys.playerid, replay.PlayerId);
            // The ghost the race showed, whatever is kept now: a replay keeps no new best either.
            GhostStore.Of(engine).UseForThisRun(replay.Ghost);
        }
        else if (o.Race is int track)
        {
            int other = o.Opponent ?? CarTemplates.DrawOpponent(engine.Random, prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));
            prefs.SetIntForThisRun(prefkeys.online, 0);
            prefs.SetIntForThisRun(prefkeys.train, 0);
            prefs.SetIntForThisRun(prefkeys.otherid, other);
            engine.Log.Info($"Offline race on track {track} against car {other}{(o.Opponent is null ? " (drawn)" : "")}.");
        }
        else if (o.Training is not null)
        {
            prefs.SetIntForThisRun(prefkeys.online, 0);
            prefs.SetIntForThisRun(prefkeys.train, 1);
        }
        // The race starts from the seed itself whether the opponent was drawn or given, so a replay that is
        // handed the car meets the same random numbers.
        engine.Random.Reseed(engine.Options.Seed);
    }

    /// <summary>The relay server of --server, for this run only: the stored address stays as it is.</summary>
    private static void ApplyServer(CommandLineOptions o, Engine engine)
    {
        if (o.Server is not { } server) return;
        (RelaySettings.Default with { Host = server.Host, Port = server.Port }).UseForThisRun(engine.Prefs);
        engine.Log.Info($"Relay server {server.Host}:{server.Port} for this run.");
    }

    /// <summary>The games service of --services, for this run only: the stored address stays as it is.</summary>
    private static void ApplyServices(CommandLineOptions o, Engine engine)
    {
        if (o.Services is not { } services) return;
        if (services == ServicesSettings.Off) ServicesSettings.SwitchOffForThisRun(engine.Prefs);
        else ServicesSettings.UseForThisRun(engine.Prefs, new Uri(services));
        engine.Log.Info($"Games service {services} for this run.");
    }

    /// <summary>How many cars the opponent is drawn from, as the lobby draws it.</summary>
    public const int OpponentCars = Game.content.menu.MenuActions.OpponentCars;

    private static RaceRecording NoteRaceKeys(string scene, Engine engine) => new()
    {
        Seed = engine.Options.Seed,
        Scene = scene,
        PlayerId = engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault),
        OtherId = engine.Prefs.GetInt(prefkeys.otherid, prefkeys.otheridDefault),
        Train = engine.Prefs.GetInt(prefkeys.train, prefkeys.trainDefault),
        Online = engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault),
    };

    private static IDrivingInputSource? DrivingSourceFor(CommandLineOptions o, Engine engine, RaceRecording? recording, RaceRecording? replay)
    {
        IDrivingInputSource? source = replay is not null ? new ReplayInputSource(engine.Time, replay)
            : o.Autopilot ? new PathAutopilot(engine) { TopSpeed = o.AutopilotKmh is { } kmh ? kmh / 3.6f : PathAutopilot.FullSpeed }
            : null;
        return recording is null ? source : new RecordingInputSource(engine.Time, recording, source);
    }

    private static void ApplyCarChoice(CommandLineOptions o, Engine engine)
    {
        if (o.Car is not int car) return;
        // The car the player races with, for this run and not stored: the garage opens on it, and the
        // sandbox and the tracks create it, until a car is chosen in the garage.
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, car);
        engine.Log.Info($"Car {car} chosen on the command line for this run.");
    }
}
