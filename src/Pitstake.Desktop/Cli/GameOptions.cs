/*
 * Builds the table that turns command-line arguments into changes to an immutable
 * CommandLineOptions record: each row pairs an option's name and help with a delegate returning a
 * changed copy. OptionTable.Parse passes the record through those delegates in argument order. A
 * reader that dislikes its value calls Refuse on the argument and returns null; Parse checks the
 * argument's Error straight after the delegate and gives up the whole record, so that null does
 * not reach a caller as a setting. Plain text, number and PNG readers come from OptionValues
 * through the static import, and the private methods below read the values that have their own
 * syntax.
 */
using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.Tools.Runs;
using Pitstake.Services.Client.Games;
using static Pitstake.Desktop.Cli.OptionValues;

namespace Pitstake.Desktop.Cli;

/// <summary>
/// The game's options, one row each: the usage text, the parser and the game's part of docs/command-line.md
/// all come from here. Checks between options are <see cref="CommandLine"/>'s.
/// </summary>
public static class GameOptions
{
    /// <summary>
    /// Car numbers start at 0, so the highest is the count less one: 12 templates would give 0 to
    /// 11. The count is read again on each use, so the help texts hold the value from when the
    /// table was built, while the range checks inside the delegates take it when the option is
    /// parsed. An empty list would give -1, and the range 0 to -1 refuses every number.
    /// </summary>
    private static int LastCar => CommandLineOptions.CarCount - 1;
    /// <summary>
    /// Feeds both the help line of --training and its refusal message, from the same list the
    /// reader checks against, so a level added to that list shows up in both. As a property it does
    /// not depend on where it stands among the static initialisers, which run in textual order
    /// while the table is being built.
    /// </summary>
    private static string Trainings => string.Join(", ", scenenames.trainings);

    /// <summary>
    /// Row order is the order of the usage text and the Markdown table. A name must start with
    /// "--", or Parse turns it away as an unexpected argument, and must be unique, because Find
    /// takes the first match. The "?? 0" after some Whole calls only satisfies a property that is
    /// not nullable: Whole returns null after a refusal, and Parse then drops the record, so the 0
    /// is not used. Some rows set two properties: a given width or height also marks the window
    /// size as given, and --bot also turns on Headless.
    /// </summary>
    public static readonly OptionTable<CommandLineOptions> Table = new("Usage: Pitstake [options]",
    [
        new("Game",
        [
            Value("--scene", "NAME", (o, a) => o with { Scene = Text(a) },
                ["start in this scene (an unknown name lists the scenes)"],
                "start in this scene (default `netmain`, the menu); the scenes are listed under \"Scenes\" below. An unknown name is an error that lists the scenes (exit 2)"),
            Value("--car", "N", (o, a) => o with { Car = Whole(a, 0, LastCar) },
                [$"this run's car, 0 to {LastCar}: the garage opens on it and",
                 "races it for this run (not stored); the sandbox drives it"],
                $"the car you race with, for this run only (not stored), 0 to {LastCar} (out of range: exit 2): the garage opens on it and the sandbox creates it, until you choose a car in the garage"),
            Value("--seed", "N", (o, a) => o with { Seed = Whole(a, int.MinValue, int.MaxValue) },
                ["seed of the game's random numbers (whole number)"],
                "seed of the game's random numbers; default: a new one each run"),
            Flag("--touch", o => o with { Touch = true },
                ["behave as a mobile device: on-screen controls drive the car"],
                "behave as a mobile device: the on-screen stick (bottom-left, dragged with the mouse) drives and steers instead of the keys and pad; Space still brakes"),
            Value("--race", "N", (o, a) => o with { Race = Whole(a, 1, scenenames.trackCount) },
                [$"an offline race against the computer on track N, 1 to {scenenames.trackCount}"],
                $"an offline race against the computer on track N (1–{scenenames.trackCount}), loading `testnet`N, set up as the garage's race buttons do (see \"Races from the command line\" below). Not with `--scene` or `--training`"),
            Value("--opponent", "K", (o, a) => o with { Opponent = Whole(a, 0, LastCar) },
                [$"the opponent's car in a --race, 0 to {LastCar}; default: drawn from the seed",
                 "among the cars of the player's car's class"],
                $"the computer's car in a `--race`, 0 to {LastCar}, instead of the draw among the cars of the player's car's class"),
            Value("--training", "NAME", (o, a) => o with { Training = Training(a) },
                [$"drive alone on a training level ({Trainings})"],
                $"drive alone on a training level ({string.Join(", ", scenenames.trainings.Select(t => $"`{t}`"))}), set up as the garage's training buttons do (\"online\" 0, \"train\" 1)"),
            Value("--server", "HOST:PORT", (o, a) => o with { Server = Server(a) },
                ["the relay server for online races, this run only (default: the stored one,",
                 "127.0.0.1:5055)"],
                "the relay server for online races, for this run only (`[::1]:5055` for an IPv6 address); default: the stored one, 127.0.0.1:5055"),
            Value("--services", "URL", (o, a) => o with { Services = ServicesUrl(a) },
                ["the games service (sign-in, leaderboard) for this run only, such as",
                 "http://127.0.0.1:5056 (default: the stored one); \"off\" switches it off"],
                "the games service (sign-in, leaderboard) for this run only, an http or https address; default: the stored `services.url`, `http://127.0.0.1:5056`. `off` switches it off: no sign-in question, nothing sent"),
            Value("--challenge", "T,S", (o, a) => o with { Challenge = ChallengeOf(a) },
                [$"open the lobby's online challenge and start it: track T (1 to {scenenames.trackCount}) with",
                 "stake S (10, 20, ...), or 0,0 for any track and no stake; falls back to a",
                 "race against the computer when no opponent is found"],
                $"from the menu, open the online challenge and press Start, as a player would: track T (1–{scenenames.trackCount}) with stake S (10, 20, …), or `0,0` for any track and no stake. The profile's points must cover the fee and stake, as in the lobby. Not with `--scene`, `--race`, `--training`, `--record`, `--replay`"),
            Flag("--bot", o => o with { Bot = true, Headless = true },
                ["headless computer driver: joins rooms whose creator has waited, races them",
                 "with the computer driver, goes back to the lobby; runs until stopped"],
                "run headless as a computer driver for empty rooms ([server.md](server.md#computer-drivers-for-an-empty-lobby)) until stopped. It takes none of the options of a single run (listed below)"),
            Value("--bot-wait", "S", (o, a) => o with { BotWaitSeconds = Whole(a, 0, 600) ?? 0 },
                ["seconds a room's creator must have waited before a --bot joins (default 8)"],
                "seconds the one member of a room must have waited in it before a `--bot` takes it, 0 to 600 (default 8); only with `--bot`"),
            Value("--data-dir", "DIR", (o, a) => o with { DataDir = Text(a) },
                ["persistent data folder (profile, log); default $XDG_DATA_HOME/pitstake",
                 "(a --bot: $XDG_DATA_HOME/pitstake-bot; several bots need one each)"],
                "persistent data folder (profile, log); default in [files.md](files.md)"),
            Value("--config-dir", "DIR", (o, a) => o with { ConfigDir = Text(a) },
                ["preference folder; default $XDG_CONFIG_HOME/pitstake"],
                "preference folder; default in [files.md](files.md)"),
        ]),
        new("Window",
        [
            Value("--width", "N", (o, a) => o with { Width = Whole(a, 320, 7680) ?? 0, WindowSizeGiven = true },
                [$"window width in pixels, 320 to 7680 (default {CommandLineOptions.DefaultWidth})"],
                $"window width for this run, 320 to 7680; default: the width chosen in the settings (brought down to fit the screen), {CommandLineOptions.DefaultWidth} at first. The window can be resized; the log says the size it opened at"),
            Value("--height", "N", (o, a) => o with { Height = Whole(a, 200, 4320) ?? 0, WindowSizeGiven = true },
                [$"window height in pixels, 200 to 4320 (default {CommandLineOptions.DefaultHeight})"],
                $"window height for this run, 200 to 4320; default: the height chosen in the settings (brought down to fit the screen), {CommandLineOptions.DefaultHeight} at first"),
            Flag("--fullscreen", o => o with { Fullscreen = true },
                ["start in fullscreen (F11 toggles it)"],
                "start fullscreen for this run (a borderless window over the screen); F11 toggles, and the settings keep the choice"),
            Value("--max-fps", "N", (o, a) => o with { MaxFps = Whole(a, 0, 1000) },
                [$"frame cap, 0 = uncapped (default: {CommandLineOptions.DefaultMaxFps} with vsync)"],
                $"frame cap, 0 = uncapped, at most 1000; default {CommandLineOptions.DefaultMaxFps} with vsync"),
        ]),
        new("Runs and measurement",
        [
            Value("--frames", "N", (o, a) => o with { Frames = Number(a, 1, long.MaxValue) },
                ["quit after N frames"],
                "quit after N frames"),
            Value("--screenshot", "FILE", (o, a) => o with { Screenshot = Png(a) },
                ["save the last frame as a PNG before quitting (not with --headless)"],
                "save the last frame as a PNG (`.png` required) before quitting, with or without `--frames`. Refused with `--headless` (exit 2): there is no picture without a window"),
            Flag("--headless", o => o with { Headless = true },
                ["no window and no sound: each frame advances 1/60 s, as fast as possible"],
                "no window and no sound device: the same game loop, each frame advancing the game by exactly 1/60 s, as fast as the machine allows. While connected to a relay server, no faster than the wall clock, since the other player's game runs in real time"),
            Flag("--fixed-step", o => o with { FixedStep = true },
                ["in the window too, each frame advances 1/60 s of game time, however long it took"],
                "in the window too, each frame advances the game by exactly 1/60 s, however long it took to draw: a run's game time then follows its frame count alone (tests, benchmarks)"),
            Value("--report", "FILE", (o, a) => o with { Report = Text(a) },
                ["write a JSON summary on exit (scene, frames, times, frame ms, player's car)"],
                "on exit write a JSON summary of the run (see \"The run report\" below). Its folder is made if missing; a folder name or a place that cannot be written is refused at start (exit 2)"),
            Value("--autodrive", "T,S", (o, a) => o with { AutoDrive = Drive(a) },
                ["testing aid: hold throttle T and steer S (each -1..1) as a gamepad stick would"],
                "testing aid: hold throttle T and steer S (each −1…1) as a gamepad stick would, instead of reading the controls"),
            Flag("--autopilot", o => o with { Autopilot = true },
                ["drive the player's car along the track's path (still the player's car)"],
                "drive the player's car along the track's path through its input axes (pure pursuit with full analogue steering, slowing for bends); the car stays the player's, tagged and scored as one. Refused for a scene without a path (the menu, the sandbox)"),
            Value("--autopilot-kmh", "N", (o, a) => o with { AutopilotKmh = Whole(a, 20, PathAutopilot.TopSpeedKmh) },
                [$"the autopilot's top speed, 20 to {PathAutopilot.TopSpeedKmh} km/h (default {PathAutopilot.TopSpeedKmh})"],
                $"the autopilot's top speed, 20 to {PathAutopilot.TopSpeedKmh} km/h (default {PathAutopilot.TopSpeedKmh}); only with `--autopilot`"),
            Flag("--until-result", o => o with { UntilResult = true },
                ["quit 3 s of game time after the race has a result for the player"],
                "quit 3 s of game time after the player's car has crossed the finish line (or at `--frames`, whichever comes first)"),
            Value("--record", "FILE", (o, a) => o with { Record = Text(a) },
                ["write the seed, race keys and every physics step's driving input on exit"],
                "on exit write the run's recording, a small versioned binary file (see \"Record and replay\" below). Not with `--touch`"),
            Value("--replay", "FILE", (o, a) => o with { Replay = Text(a) },
                ["run a recorded race again, step by step (headless or in the window)"],
                "run a recording again, headless or in the window; it ends with the recording. A damaged, cut-short or other-version file is refused with the reason (exit 2). Takes none of the options that would change the run (listed below)"),
            Flag("--help", o => o with { Help = true },
                ["show this text"],
                "list the options (exit 0)") with { Alias = "-h" },
        ]),
    ],
    ["Exit codes: 0 done, 1 failed while running, 2 bad arguments."]);

    /// <summary>
    /// Makes a row whose delegate gets the argument itself, so that it can refuse the value. The
    /// delegate receives the options read so far and must return them with its own change added; a
    /// "with" expression does that, whereas a fresh record would lose the earlier options. Rows
    /// pass the delegate before the help and doc texts, but the constructor takes it last.
    /// </summary>
    private static CliOption<CommandLineOptions> Value(string name, string valueName,
        Func<CommandLineOptions, OptionArgument, CommandLineOptions> read, string[] help, string doc) => new(name, valueName, help, doc, read);

    /// <summary>
    /// The null stands where a value name would go. The setter is wrapped to ignore its argument,
    /// because Parse gives a flag an empty value and refuses a form such as "--touch=1" before the
    /// delegate runs; a flag's setter therefore has no way to refuse.
    /// </summary>
    private static CliOption<CommandLineOptions> Flag(string name, Func<CommandLineOptions, CommandLineOptions> set, string[] help, string doc) =>
        new(name, null, help, doc, (o, _) => set(o));

    /// <summary>
    /// Accepts a name only if it is in scenenames.trainings and returns it as typed.
    /// </summary>
    private static string? Training(OptionArgument a)
    {
        var level = Text(a);
        // Text has already refused a blank value with its own reason, so there is nothing to look
        // up or add; OptionArgument would keep that first reason anyway.
        if (level is null) return null;
        if (scenenames.trainings.Contains(level)) return level;
        a.Refuse($"{a.Name} needs a training level ({Trainings}), not '{a.Value}'");
        return null;
    }

    private static RelayAddress? Server(OptionArgument a)
    {
        string value = a.Value;
        // The last colon is the one before the port; an IPv6 host has colons of its own, so
        // searching from the front would cut it short.
        int colon = value.LastIndexOf(':');
        // The index is -1 without a colon and 0 with nothing before it; both leave the host empty,
        // which the test below refuses.
        string host = colon > 0 ? value[..colon] : "";
        // The brackets only set an IPv6 address apart from the port and are not part of the host.
        // One character cannot be both brackets, so the slice has at least two to remove; "[]"
        // becomes empty and is refused below.
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // NumberStyles.None takes digits alone, so "+5055" or a space before the port fails, as
        // does a number too large for int. Port 0 and anything above 65535 fail the range test.
        if (colon > 0 && host.Length > 0 && !host.Any(char.IsWhiteSpace)
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            return new RelayAddress(host, port);
        a.Refuse($"{a.Name} needs HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:5055; not '{value}'");
        return null;
    }

    /// <summary>
    /// Returns "off" in the spelling of ServicesSettings.Off whatever case was typed, so code that
    /// reads the option has one form to compare with. An address comes back as the text of the
    /// parsed value rather than the typed one.
    /// </summary>
    private static string? ServicesUrl(OptionArgument a)
    {
        if (string.Equals(a.Value, ServicesSettings.Off, StringComparison.OrdinalIgnoreCase)) return ServicesSettings.Off;
        if (ServicesSettings.TryParse(a.Value, out var url)) return url.ToString();
        a.Refuse($"{a.Name} needs an http or https address such as http://127.0.0.1:5056, or off; not '{a.Value}'");
        return null;
    }

    /// <summary>
    /// Reads two whole numbers, track then stake. "3,20" is track 3 with a stake of 20; whether the
    /// profile can pay for it is not checked here.
    /// </summary>
    private static Challenge? ChallengeOf(OptionArgument a)
    {
        // Splitting at every comma lets the count test refuse both "3" and "3,20,1". The
        // digits-only parse then refuses signs and spaces, so "3, 20" fails too.
        var parts = a.Value.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int track)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int stake))
        {
            // Zero is allowed only for both numbers together. "0,20" and "3,0" go on to the next
            // test and fail it, one on the track and the other on the stake.
            if (track == 0 && stake == 0) return new Challenge(0, 0);
            // The stake must be a multiple of 10 and at least 10: 25 leaves a remainder of 5 and
            // is refused. The only upper limit on it here is the range of int.
            if (track >= 1 && track <= scenenames.trackCount && stake >= 10 && stake % 10 == 0) return new Challenge(track, stake);
        }
        a.Refuse($"{a.Name} needs TRACK,STAKE: 0,0 for any track and no stake, or a track from 1 to {scenenames.trackCount} with a stake of 10, 20, ...; not '{a.Value}'");
        return null;
    }

    /// <summary>
    /// Reads throttle, then steer: "1,0.5" is full throttle with half steer. A value outside -1 to
    /// 1 is refused rather than clamped, so the run uses exactly what was asked for or does not
    /// start.
    /// </summary>
    private static AutoDrive? Drive(OptionArgument a)
    {
        // The comma separates the two numbers, so decimals need a point whatever the system's
        // language; the invariant culture sees to that. NumberStyles.Float also takes spaces
        // around a number, a sign and an exponent, so "1, -5e-1" gives 1 and -0.5. The texts NaN
        // and Infinity parse as well, and the finite test turns them away.
        var parts = a.Value.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float throttle)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float steer)
            && float.IsFinite(throttle) && float.IsFinite(steer)
            && MathF.Abs(throttle) <= 1f && MathF.Abs(steer) <= 1f)
            return new AutoDrive(throttle, steer);
        a.Refuse($"{a.Name} needs THROTTLE,STEER with each from -1 to 1, such as 1,0.5; not '{a.Value}'");
        return null;
    }
}
