using System.Globalization;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.Tools.Runs;

namespace Pitstake.Desktop.Cli;

/// <summary>
/// Reads the command line. Every value is checked here, so the game never starts half-configured:
/// a bad argument is refused with the reason and the usage text.
/// </summary>
public static class CommandLine
{
    public static readonly string Usage = $"""
        Usage: Pitstake [options]

        Game:
          --scene NAME          start in this scene (an unknown name lists the scenes)
          --car N               this run's car, 0 to {CommandLineOptions.CarCount - 1}: the garage opens on it and
                                races it for this run (not stored); the sandbox drives it
          --seed N              seed of the game's random numbers (whole number)
          --touch               behave as a mobile device: on-screen controls drive the car
          --race N              an offline race against the computer on track N, 1 to {Game.profile.scenenames.trackCount}
          --opponent K          the opponent's car in a --race, 0 to {CommandLineOptions.CarCount - 1}; default: drawn from the seed
          --training NAME       drive alone on a training level ({string.Join(", ", Game.profile.scenenames.trainings)})
          --server HOST:PORT    the relay server for online races, this run only (default: the stored one,
                                127.0.0.1:5055)
          --services URL        the games service (sign-in, leaderboard) for this run only, such as
                                http://127.0.0.1:5056 (default: the stored one); "off" switches it off
          --challenge T,S       open the lobby's online challenge and start it: track T (1 to {Game.profile.scenenames.trackCount}) with
                                stake S (10, 20, ...), or 0,0 for any track and no stake; falls back to a
                                race against the computer when no opponent is found
          --bot                 headless computer driver: joins rooms whose creator has waited, races them
                                with the computer driver, goes back to the lobby; runs until stopped
          --bot-wait S          seconds a room's creator must have waited before a --bot joins (default 8)
          --data-dir DIR        persistent data folder (profile, log); default $XDG_DATA_HOME/pitstake
                                (a --bot: $XDG_DATA_HOME/pitstake-bot; several bots need one each)
          --config-dir DIR      preference folder; default $XDG_CONFIG_HOME/pitstake

        Window:
          --width N             window width in pixels, 320 to 7680 (default 1280)
          --height N            window height in pixels, 200 to 4320 (default 720)
          --fullscreen          start in fullscreen (F11 toggles it)
          --max-fps N           frame cap, 0 = uncapped (default: 60 with vsync)

        Runs and measurement:
          --frames N            quit after N frames
          --screenshot FILE     save the last frame as a PNG before quitting (not with --headless)
          --headless            no window and no sound: each frame advances 1/60 s, as fast as possible
          --fixed-step          in the window too, each frame advances 1/60 s of game time, however long it took
          --report FILE         write a JSON summary on exit (scene, frames, times, frame ms, player's car)
          --autodrive T,S       testing aid: hold throttle T and steer S (each -1..1) as a gamepad stick would
          --autopilot           drive the player's car along the track's path (still the player's car)
          --autopilot-kmh N     the autopilot's top speed, 20 to 130 km/h (default 130)
          --until-result        quit 3 s of game time after the race has a result for the player
          --record FILE         write the seed, race keys and every physics step's driving input on exit
          --replay FILE         run a recorded race again, step by step (headless or in the window)
          --help, -h            show this text

        Exit codes: 0 done, 1 failed while running, 2 bad arguments.
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name is "-h") name = "--help";
            if (!name.StartsWith("--", StringComparison.Ordinal)) return Fail($"unexpected argument '{arg}'");
            if (!seen.Add(name)) return Fail($"{name} is given twice");

            string? error = null;
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    error = $"{name} needs a value";
                    return "";
                }
                return args[++i];
            }
            bool Flag()
            {
                if (inlineValue is not null) error = $"{name} takes no value";
                return true;
            }

            switch (name)
            {
                case "--help": o = o with { Help = Flag() }; break;
                case "--headless": o = o with { Headless = Flag() }; break;
                case "--fixed-step": o = o with { FixedStep = Flag() }; break;
                case "--touch": o = o with { Touch = Flag() }; break;
                case "--fullscreen": o = o with { Fullscreen = Flag() }; break;
                case "--scene": o = o with { Scene = Text(name, Value(), ref error) }; break;
                case "--car": o = o with { Car = (int?)Number(name, Value(), 0, CommandLineOptions.CarCount - 1, ref error) }; break;
                case "--frames": o = o with { Frames = Number(name, Value(), 1, long.MaxValue, ref error) }; break;
                case "--max-fps": o = o with { MaxFps = (int?)Number(name, Value(), 0, 1000, ref error) }; break;
                case "--width": o = o with { Width = (int)(Number(name, Value(), 320, 7680, ref error) ?? 0), WindowSizeGiven = true }; break;
                case "--height": o = o with { Height = (int)(Number(name, Value(), 200, 4320, ref error) ?? 0), WindowSizeGiven = true }; break;
                case "--seed": o = o with { Seed = (int?)Number(name, Value(), int.MinValue, int.MaxValue, ref error) }; break;
                case "--data-dir": o = o with { DataDir = Text(name, Value(), ref error) }; break;
                case "--config-dir": o = o with { ConfigDir = Text(name, Value(), ref error) }; break;
                case "--report": o = o with { Report = Text(name, Value(), ref error) }; break;
                case "--screenshot": o = o with { Screenshot = Png(name, Value(), ref error) }; break;
                case "--autodrive": o = o with { AutoDrive = Drive(name, Value(), ref error) }; break;
                case "--autopilot": o = o with { Autopilot = Flag() }; break;
                case "--autopilot-kmh": o = o with { AutopilotKmh = (int?)Number(name, Value(), 20, PathAutopilot.TopSpeedKmh, ref error) }; break;
                case "--until-result": o = o with { UntilResult = Flag() }; break;
                case "--race": o = o with { Race = (int?)Number(name, Value(), 1, Game.profile.scenenames.trackCount, ref error) }; break;
                case "--opponent": o = o with { Opponent = (int?)Number(name, Value(), 0, CommandLineOptions.CarCount - 1, ref error) }; break;
                case "--training": o = o with { Training = Training(name, Value(), ref error) }; break;
                case "--record": o = o with { Record = Text(name, Value(), ref error) }; break;
                case "--replay": o = o with { Replay = Text(name, Value(), ref error) }; break;
                case "--server": o = o with { Server = Server(name, Value(), ref error) }; break;
                case "--services": o = o with { Services = ServicesUrl(name, Value(), ref error) }; break;
                case "--challenge": o = o with { Challenge = ChallengeOf(name, Value(), ref error) }; break;
                case "--bot": o = o with { Bot = Flag(), Headless = true }; break;
                case "--bot-wait": o = o with { BotWaitSeconds = (int)(Number(name, Value(), 0, 600, ref error) ?? 0) }; break;
                default: return Fail($"unknown option '{name}'");
            }
            if (error is not null) return Fail(error);
        }
        if (o.Headless && o.Screenshot is not null)
            return Fail("--screenshot needs a window and cannot be used with --headless");
        return Conflict(o, seen) is { } conflict ? Fail(conflict) : new ParseResult(o, null);
    }

    private static ParseResult Fail(string error) => new(null, error);

    /// <summary>Options that make no sense together, or one without the other it needs.</summary>
    private static string? Conflict(CommandLineOptions o, HashSet<string> seen)
    {
        if (o.Replay is not null)
        {
            string[] fromFile = ["--scene", "--race", "--opponent", "--training", "--seed", "--car", "--record", "--autopilot", "--autopilot-kmh", "--autodrive", "--touch"];
            foreach (var other in fromFile)
                if (seen.Contains(other)) return $"--replay takes the race, its seed and its driving from the recording, so {other} cannot go with it";
        }
        if (o.Challenge is not null)
        {
            string[] ownScene = ["--scene", "--race", "--training", "--replay", "--record"];
            foreach (var other in ownScene)
                if (seen.Contains(other)) return $"--challenge starts from the menu and lets the lobby choose the race, so {other} cannot go with it";
        }
        if (o.Bot)
        {
            string[] ownRace = ["--scene", "--race", "--training", "--challenge", "--replay", "--record", "--autopilot", "--autodrive", "--until-result", "--frames", "--screenshot", "--touch"];
            foreach (var other in ownRace)
                if (seen.Contains(other)) return $"--bot finds its own races and drives them with the computer driver, so {other} cannot go with it";
        }
        if (seen.Contains("--bot-wait") && !o.Bot) return "--bot-wait sets how long a --bot waits: give --bot with it";
        if (o.Race is not null && o.Scene is not null) return "--race chooses the scene itself, so --scene cannot go with it";
        if (o.Training is not null && o.Scene is not null) return "--training chooses the scene itself, so --scene cannot go with it";
        if (o.Training is not null && o.Race is not null) return "--race and --training are two different drives: give one";
        if (o.Opponent is not null && o.Race is null) return "--opponent chooses the computer's car of a --race: give --race N with it";
        if (o.AutopilotKmh is not null && !o.Autopilot) return "--autopilot-kmh sets the autopilot's speed: give --autopilot with it";
        if (o.Autopilot && o.AutoDrive is not null) return "--autopilot and --autodrive both drive the car: give one";
        if (o.Record is not null && o.Touch) return "--record notes the keys' and the pad's driving axes; the on-screen controls of --touch are not recorded";
        if (o.Autopilot && o.Race is null && o.Training is null && o.Challenge is null && !HasPath(o.Scene))
            return $"--autopilot follows a track's path, and the scene '{o.Scene ?? "netmain"}' has none: use --race N, --training NAME or a track's --scene";
        return null;
    }

    private static bool HasPath(string? scene) =>
        scene is not null && (Game.profile.scenenames.tracks.Contains(scene) || Game.profile.scenenames.trainings.Contains(scene));

    private static string? Training(string name, string value, ref string? error)
    {
        var level = Text(name, value, ref error);
        if (level is null) return null;
        if (Game.profile.scenenames.trainings.Contains(level)) return level;
        error = $"{name} needs a training level ({string.Join(", ", Game.profile.scenenames.trainings)}), not '{value}'";
        return null;
    }

    private static string? Text(string name, string value, ref string? error)
    {
        if (error is not null) return null;
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{name} needs a non-empty value";
            return null;
        }
        return value;
    }

    private static long? Number(string name, string value, long min, long max, ref string? error)
    {
        if (error is not null) return null;
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            error = $"{name} needs a whole number, not '{value}'";
            return null;
        }
        if (n < min || n > max)
        {
            error = max == long.MaxValue ? $"{name} must be at least {min}, not {n}" : $"{name} must be from {min} to {max}, not {n}";
            return null;
        }
        return n;
    }

    private static string? Png(string name, string value, ref string? error)
    {
        var path = Text(name, value, ref error);
        if (path is null) return null;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"{name} writes a PNG: the file name must end in .png, not '{value}'";
            return null;
        }
        return path;
    }

    private static RelayAddress? Server(string name, string value, ref string? error)
    {
        if (error is not null) return null;
        int colon = value.LastIndexOf(':');
        string host = colon > 0 ? value[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (colon > 0 && host.Length > 0 && !host.Any(char.IsWhiteSpace)
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            return new RelayAddress(host, port);
        error = $"{name} needs HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:5055; not '{value}'";
        return null;
    }

    private static string? ServicesUrl(string name, string value, ref string? error)
    {
        if (error is not null) return null;
        if (string.Equals(value, Platform.Services.ServicesSettings.Off, StringComparison.OrdinalIgnoreCase)) return Platform.Services.ServicesSettings.Off;
        if (Platform.Services.ServicesSettings.TryParse(value, out var url)) return url.ToString();
        error = $"{name} needs an http or https address such as http://127.0.0.1:5056, or off; not '{value}'";
        return null;
    }

    private static Challenge? ChallengeOf(string name, string value, ref string? error)
    {
        if (error is not null) return null;
        var parts = value.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int track)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int stake))
        {
            if (track == 0 && stake == 0) return new Challenge(0, 0);
            if (track >= 1 && track <= Game.profile.scenenames.trackCount && stake >= 10 && stake % 10 == 0) return new Challenge(track, stake);
        }
        error = $"{name} needs TRACK,STAKE: 0,0 for any track and no stake, or a track from 1 to {Game.profile.scenenames.trackCount} with a stake of 10, 20, ...; not '{value}'";
        return null;
    }

    private static AutoDrive? Drive(string name, string value, ref string? error)
    {
        if (error is not null) return null;
        var parts = value.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float throttle)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float steer)
            && float.IsFinite(throttle) && float.IsFinite(steer)
            && MathF.Abs(throttle) <= 1f && MathF.Abs(steer) <= 1f)
            return new AutoDrive(throttle, steer);
        error = $"{name} needs THROTTLE,STEER with each from -1 to 1, such as 1,0.5; not '{value}'";
        return null;
    }
}
