/*
 * Turns the argument list into a ParseResult that holds either the options or one error text, the
 * other being null. Parse first lets the option table read the arguments one by one, and only when
 * that succeeds looks at how they combine. The combination rules run in a fixed order and stop at
 * the first one broken, so the player sees one reason at a time. They consult both the finished
 * options and the set of option names seen, which shows that an option was given whatever its
 * value.
 */
namespace Pitstake.Desktop.Cli;

/// <summary>
/// Reads the command line. Every value is checked here, so the game never starts half-configured:
/// a bad argument is refused with the reason and the usage text. Each option's own reading is a row of
/// <see cref="GameOptions"/>; what is checked here is how the options go together.
/// </summary>
public static class CommandLine
{
    public static readonly string Usage = GameOptions.Table.Usage();

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = GameOptions.Table.Parse(args, new CommandLineOptions(), out var error, out var seen);
        // A null result means the table refused an argument; the error is then relied on to be
        // set.
        if (o is null) return Fail(error!);
        if (o.Headless && o.Screenshot is not null)
            return Fail("--screenshot needs a window and cannot be used with --headless");
        return Conflict(o, seen) is { } conflict ? Fail(conflict) : new ParseResult(o, null);
    }

    private static ParseResult Fail(string error) => new(null, error);

    /// <summary>Options that make no sense together, or one without the other it needs.</summary>
    private static string? Conflict(CommandLineOptions o, IReadOnlySet<string> seen)
    {
        if (o.Replay is not null)
        {
            // These names are compared as text with the seen set, so a renamed option must be
            // changed here too or its conflict goes unnoticed. Array order picks the one reported:
            // with --car and --scene both given, the message names --scene.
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
            // --opponent and --autopilot-kmh need no entry: each requires an option listed here,
            // and without it is refused further down.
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
        // A challenge passes without a known track because the lobby picks the race later. With
        // --autopilot alone, the scene is null, HasPath returns false and the message names
        // netmain.
        if (o.Autopilot && o.Race is null && o.Training is null && o.Challenge is null && !HasPath(o.Scene))
            return $"--autopilot follows a track's path, and the scene '{o.Scene ?? "netmain"}' has none: use --race N, --training NAME or a track's --scene";
        return null;
    }

    private static bool HasPath(string? scene) =>
        scene is not null && (Game.profile.scenenames.tracks.Contains(scene) || Game.profile.scenenames.trainings.Contains(scene));
}
