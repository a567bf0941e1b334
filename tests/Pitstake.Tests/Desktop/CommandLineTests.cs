/*
 * Tests how the desktop program reads its command line and refuses a bad one. CommandLine.Parse
 * takes the arguments and returns a result with Ok, Options and Error, so good lines are checked
 * through the options and bad ones through a piece of the error text. The report tests go further:
 * they check the target path through DesktopApp.Run or ReportTarget.Problem, against real
 * temporary folders that are deleted at the end.
 */
using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // Mixes both spellings, "--width 1920" and "--height=1080". The upper-case .PNG must pass
        // the check on the ending, and -42 must be taken as the seed's value although it starts
        // with a dash.
        var r = CommandLine.Parse([
            "--scene", "sandbox", "--car", "6", "--frames", "240", "--screenshot", "out/shot.PNG", "--max-fps", "0",
            "--width", "1920", "--height=1080", "--data-dir", "d", "--config-dir", "c", "--seed", "-42", "--touch",
            "--fullscreen", "--report", "r.json", "--autodrive", "1,-0.5", "--fixed-step",
        ]);

        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("sandbox", o.Scene);
        Assert.Equal(6, o.Car);
        Assert.Equal(240, o.Frames);
        Assert.Equal("out/shot.PNG", o.Screenshot);
        Assert.Equal(0, o.MaxFps);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(("d", "c"), (o.DataDir, o.ConfigDir));
        Assert.Equal(-42, o.Seed);
        // Headless was not given and must stay off; it could not be given here, since --screenshot
        // does not go with it.
        Assert.True(o.Touch && o.Fullscreen && o.FixedStep && !o.Headless);
        Assert.Equal("r.json", o.Report);
        Assert.Equal(new AutoDrive(1f, -0.5f), o.AutoDrive);
    }

    [Fact]
    public void The_race_options_are_read_with_their_values()
    {
        // Opponent 0 is a real choice, the first of 0 to 6, and must not be read as "not given".
        var r = CommandLine.Parse(["--race", "3", "--opponent", "0", "--until-result", "--autopilot", "--record", "a.rec", "--headless"]);

        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal((3, 0), (o.Race, o.Opponent));
        Assert.True(o.UntilResult && o.Autopilot);
        // The remaining options need lines of their own, because --race, --training and --replay
        // refuse one another.
        Assert.Equal(90, CommandLine.Parse(["--race", "1", "--autopilot", "--autopilot-kmh", "90"]).Options!.AutopilotKmh);
        Assert.Equal("a.rec", o.Record);
        Assert.Equal("training2", CommandLine.Parse(["--training", "training2", "--autopilot"]).Options!.Training);
        Assert.Equal("b.rec", CommandLine.Parse(["--replay", "b.rec", "--until-result", "--headless"]).Options!.Replay);
    }

    [Theory]
    [InlineData("0,0", 0, 0)]
    [InlineData("1,10", 1, 10)]
    [InlineData("3,250", 3, 250)]
    public void A_challenge_is_read_with_its_track_and_stake(string value, int track, int stake)
    {
        // The number pairs cover the two allowed shapes: 0,0 for any track without a stake, and a
        // track from 1 to 3 with a stake. The refused pairs are in the table of bad arguments.
        var r = CommandLine.Parse(["--challenge", value, "--server", "relay.example:6000", "--headless", "--autopilot", "--until-result"]);

        Assert.True(r.Ok, r.Error);
        Assert.Equal(new Challenge(track, stake), r.Options!.Challenge);
        Assert.Equal(new RelayAddress("relay.example", 6000), r.Options.Server);
        // An IPv6 address has colons of its own, so it is written in brackets. They mark where the
        // host ends and are not kept: "[::1]:5055" gives host "::1" and port 5055.
        Assert.Equal(new RelayAddress("::1", 5055), CommandLine.Parse(["--server", "[::1]:5055"]).Options!.Server);
    }

    /// <summary>
    /// Without --bot-wait the wait is 8 seconds, and 0 is a valid wait, not a missing one. The last
    /// row puts --bot-wait before --bot, so whether the two belong together can be judged only
    /// after all arguments are read.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "--bot" }, 8)]
    [InlineData(new string[] { "--bot", "--bot-wait", "0" }, 0)]
    [InlineData(new string[] { "--bot-wait=15", "--bot", "--server", "relay.example:6000" }, 15)]
    public void A_bot_runs_headless_with_its_wait(string[] args, int wait)
    {
        var r = CommandLine.Parse(args);

        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options!.Bot);
        // None of the rows passes --headless; --bot turns it on by itself.
        Assert.True(r.Options.Headless);
        Assert.Equal(wait, r.Options.BotWaitSeconds);
    }

    [Fact]
    public void Nothing_given_means_the_defaults()
    {
        var o = CommandLine.Parse([]).Options!;
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Null means "not given" and differs from 0, which --max-fps accepts as a value.
        Assert.Null(o.MaxFps); // 60 with vsync
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Car);
        Assert.False(o.Headless);
        Assert.False(o.FixedStep);
    }

    /// <summary>
    /// Each row pairs a command line with a piece of the expected message. Limits are probed just
    /// outside: 19 and 131 for a range of 20 to 130, port 65536 for a highest port of 65535. A seed
    /// too big for an int gets the range message, not "needs a whole number". NaN parses as a
    /// float, so it has to be caught separately. A bare --autopilot is refused by the name of the
    /// default scene, netmain, which has none.
    /// </summary>
    [Theory]
    [InlineData("--car 7", "--car must be from 0 to 6")]
    [InlineData("--car -1", "--car must be from 0 to 6")]
    [InlineData("--car two", "--car needs a whole number")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--max-fps -1", "--max-fps must be from 0")]
    [InlineData("--width 100", "--width must be from 320")]
    [InlineData("--height 99999", "--height must be from 200")]
    [InlineData("--seed 99999999999", "--seed must be from")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--report=", "--report needs a non-empty value")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--autodrive 1", "--autodrive needs THROTTLE,STEER")]
    [InlineData("--autodrive 1,2", "--autodrive needs THROTTLE,STEER")]
    [InlineData("--autodrive NaN,0", "--autodrive needs THROTTLE,STEER")]
    [InlineData("--touch=yes", "--touch takes no value")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("sandbox", "unexpected argument 'sandbox'")]
    [InlineData("--frames 5 --frames 6", "--frames is given twice")]
    [InlineData("--race 0", "--race must be from 1 to 3")]
    [InlineData("--race 4", "--race must be from 1 to 3")]
    [InlineData("--race 1 --opponent 7", "--opponent must be from 0 to 6")]
    [InlineData("--opponent 2", "--opponent chooses the computer's car of a --race")]
    [InlineData("--race 1 --scene sandbox", "--scene cannot go with it")]
    [InlineData("--race 1 --training training1", "give one")]
    [InlineData("--training testnet1", "--training needs a training level (training1, training2)")]
    [InlineData("--training training2 --scene netmain", "--scene cannot go with it")]
    [InlineData("--autopilot --scene sandbox", "the scene 'sandbox' has none")]
    [InlineData("--autopilot", "the scene 'netmain' has none")]
    [InlineData("--race 2 --autopilot --autodrive 1,0", "give one")]
    [InlineData("--race 2 --autopilot-kmh 90", "give --autopilot with it")]
    [InlineData("--race 2 --autopilot --autopilot-kmh 131", "--autopilot-kmh must be from 20 to 130")]
    [InlineData("--race 2 --autopilot --autopilot-kmh 19", "--autopilot-kmh must be from 20 to 130")]
    [InlineData("--replay r.rec --race 1", "so --race cannot go with it")]
    [InlineData("--replay r.rec --seed 3", "so --seed cannot go with it")]
    [InlineData("--replay r.rec --car 3", "so --car cannot go with it")]
    [InlineData("--replay r.rec --autopilot", "so --autopilot cannot go with it")]
    [InlineData("--record r.rec --touch", "--touch are not recorded")]
    [InlineData("--until-result=1", "--until-result takes no value")]
    [InlineData("--server 127.0.0.1", "--server needs HOST:PORT")]
    [InlineData("--server :5055", "--server needs HOST:PORT")]
    [InlineData("--server host:0", "--server needs HOST:PORT")]
    [InlineData("--server host:65536", "--server needs HOST:PORT")]
    [InlineData("--challenge 1", "--challenge needs TRACK,STAKE")]
    [InlineData("--challenge 0,10", "--challenge needs TRACK,STAKE")]  // any track goes with no stake
    [InlineData("--challenge 1,0", "--challenge needs TRACK,STAKE")]   // a chosen track with a stake
    [InlineData("--challenge 2,15", "--challenge needs TRACK,STAKE")]
    [InlineData("--challenge 4,10", "--challenge needs TRACK,STAKE")]
    [InlineData("--challenge 1,10 --race 1", "so --race cannot go with it")]
    [InlineData("--challenge 0,0 --scene testnet1", "so --scene cannot go with it")]
    [InlineData("--bot --challenge 0,0", "so --challenge cannot go with it")]
    [InlineData("--bot --race 2", "so --race cannot go with it")]
    [InlineData("--bot --autopilot", "so --autopilot cannot go with it")]
    [InlineData("--bot --until-result", "so --until-result cannot go with it")]
    [InlineData("--bot-wait 3", "give --bot with it")]
    [InlineData("--bot --bot-wait -1", "--bot-wait must be from 0 to 600")]
    [InlineData("--bot=1", "--bot takes no value")]
    public void Bad_arguments_are_refused_with_the_reason(string line, string reason)
    {
        // Splits at each space, so a row cannot hold a value with a space in it. "--report=" stays
        // one argument with an empty value, and "--scene --headless" shows that an option is not
        // swallowed as a value.
        var r = CommandLine.Parse(line.Split(' '));

        Assert.False(r.Ok);
        // Only a part of the message is compared, so its wording can change around that part.
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void The_usage_text_names_every_option_the_parser_takes()
    {
        // Written by hand, not taken from the parser, so a new option is checked here only once it
        // is added to this list.
        string[] options =
        [
            "--scene", "--car", "--frames", "--screenshot", "--max-fps", "--width", "--height", "--headless", "--data-dir",
            "--config-dir", "--seed", "--touch", "--fullscreen", "--report", "--autodrive", "--fixed-step", "--help",
            "--race", "--opponent", "--training", "--until-result", "--autopilot", "--record", "--replay", "--bot", "--bot-wait",
        ];
        foreach (var option in options)
        {
            Assert.Contains(option, CommandLine.Usage);
            // Each named option is one the parser knows: it fails, if at all, on its value, never as unknown.
            var r = CommandLine.Parse([option]);
            // An option that is fine on its own leaves Error null, hence the empty text in its
            // place.
            Assert.DoesNotContain("unknown option", r.Error ?? "");
        }
    }

    /// <summary>
    /// The first two rows are placed inside the temporary folder. The /sys and /proc paths are
    /// Linux kernel file systems, where creating a file fails even for root, so the rows hold
    /// whatever user runs the tests.
    /// </summary>
    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("folder/", "is a folder")]
    [InlineData("/sys/pitstake-report.json", "cannot write")]
    [InlineData("/proc/no-such-folder/report.json", "cannot write")]
    public void A_report_that_cannot_be_written_is_refused_before_the_run(string report, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("pitstake-report-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "folder"));
            // Rooted paths are used as they are. For the others Path.Combine keeps a trailing
            // slash, so "folder/" reaches the program in that form.
            var path = Path.IsPathRooted(report) ? report : Path.Combine(dir, report);
            var error = new StringWriter();

            // Data and config folders point into the same temporary folder, so anything a started
            // run left behind would be seen by the checks below. Normal output is dropped and the
            // error text kept.
            int code = DesktopApp.Run(["--headless", "--frames", "5", "--report", path, "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")], TextWriter.Null, error);

            Assert.Equal(DesktopApp.ExitUsage, code);
            Assert.Contains(reason, error.ToString());
            // The usage text follows the reason, as for other wrong arguments.
            Assert.Contains("Usage: Pitstake", error.ToString());
            // Refused before the run: no log opened, nothing left beside the report.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));
            // The one entry is the folder made by the test itself: neither a config folder nor a
            // report was created.
            Assert.Equal(["folder"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "folder")));
        }
        finally
        {
            // In a finally block, so the folder goes away even when a check fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_report_in_a_missing_folder_makes_the_folder_and_leaves_no_trial_file()
    {
        var dir = Directory.CreateTempSubdirectory("pitstake-report-").FullName;
        try
        {
            var path = Path.Combine(dir, "new", "deeper", "r.json");

            // Null means the path can be written. Asking is not free of effects: it creates the
            // missing folders "new" and "deeper" on the way.
            Assert.Null(ReportTarget.Problem(path));
            // Checks two things at once: listing a folder that does not exist throws, so it must
            // have been made, and the empty list shows that no file used to try it out remains.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "new", "deeper")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
