/*
 * Loads the catalogued tracks and checks that their driver paths can be steered, that long
 * straights into bends have room to run wide, and that names, embedded files and scenes agree. The
 * two per-track theories draw their cases from the catalog itself, one from all names and one from
 * the race tracks only, so a new track is tested as soon as it is listed there.
 */
using Pitstake.Game.content.tracks;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Content.Tracks;

public sealed class TrackCatalogTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryTrack()
    {
        var data = new TheoryData<string>();
        foreach (var name in TrackCatalog.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTrack))]
    public void Every_track_loads_with_a_path_the_computer_driver_can_steer(string name)
    {
        var track = TrackCatalog.Load(name);
        // The radius is measured afresh from the path's points, so the last assertion can hold the
        // track's own figure against it.
        var (radius, _) = TrackReader.MinBendRadius(track.DriverPath);
        output.WriteLine($"{name}: road {track.Line.Length:0} m, race {track.RaceLength:0} m, road bends from {track.Line.MinRadius:0} m, driver path {track.DriverPath.Count} points, tightest {radius:0.#} m");
        // Written before the assertions, so a failing track still shows its bends in the test
        // output.
        foreach (var bend in track.Line.Bends)
            output.WriteLine($"  point {bend.Point}: R {bend.Radius:0} m, {bend.Degrees:0}°, straight before {bend.StraightBefore:0} m, limit {StraightBeforeBend.Limit(bend.Radius):0} m");
        Assert.Equal(name, track.Name);
        // A training level has no computer driver: its path only guides the autopilot, round a slalom's cones say.
        Assert.True(radius >= (track.Training is null ? TrackReader.MinDriverRadius : TrackReader.MinGuideRadius), $"tightest bend {radius} m");
        // No tolerance: the radius the track carries must be exactly what MinBendRadius gives for
        // the path it hands out.
        Assert.Equal(track.DriverPathMinRadius, radius);
    }

    public static TheoryData<string> RaceTracks()
    {
        var data = new TheoryData<string>();
        foreach (var name in TrackCatalog.RaceTracks) data.Add(name);
        return data;
    }

    // Only where the computer drives: training levels are driven alone.
    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void No_straight_runs_so_long_into_a_bend_that_the_driver_overshoots_it_without_room_to_run_wide(string name)
    {
        // A braking corner comes after more straight than the computer can take it from at its own line; there it
        // runs wide and slows, so its outside must have run-off from before the bend to after it: a gravel trap,
        // which slows it, or tarmac.
        var track = TrackCatalog.Load(name);
        foreach (var bend in track.Line.Bends)
        {
            // A straight exactly as long as the limit still passes without run-off.
            if (bend.StraightBefore <= StraightBeforeBend.Limit(bend.Radius)) continue;
            // A car that runs wide drifts away from the turn, so a right-hand bend needs its room
            // on the left.
            var outside = bend.Right ? TrackData.Side.Left : TrackData.Side.Right;
            // One run-off must meet every condition by itself: two that join in mid-bend do not
            // count, as neither covers both the start and the end. A width of exactly 6 is enough.
            bool room = track.Runoffs.Any(r => (r.Surface == TrackSurface.GravelTrap || r.Surface == TrackSurface.Tarmac) && r.Width >= 6f
                && r.Covers(bend.StartS, outside, track.Line.Length) && r.Covers(bend.EndS, outside, track.Line.Length));
            Assert.True(room,
                $"{name}: {bend.StraightBefore:0} m of straight before the {bend.Radius:0} m bend at point {bend.Point} (the computer runs wide from {StraightBeforeBend.Limit(bend.Radius):0} m), and no run-off outside it");
        }
    }

    [Fact]
    public void Every_track_file_in_the_game_is_in_the_catalog_and_the_other_way_round()
    {
        // Cutting the folder's seven characters leaves bare file names. Both sides are sorted, so
        // listing order is irrelevant, while a file without a name, or a name without a file,
        // makes the arrays differ.
        var files = TrackCatalog.EmbeddedFiles().Select(f => f["tracks/".Length..]).Order().ToArray();
        Assert.Equal(TrackCatalog.Names.Select(TrackCatalog.FileNameOf).Order().ToArray(), files);
    }

    [Theory]
    [InlineData("testnet1", "testnet1")]
    [InlineData("testnet3", "testnet3")]
    [InlineData("training1", TrackCatalog.SkidPad)]
    [InlineData("training2", TrackCatalog.Slalom)]
    [InlineData("training3", null)]
    [InlineData("netmain", null)]
    public void Each_track_scene_names_the_track_it_is_built_on(string scene, string? track)
    {
        // A scene with no track gives null rather than an error. Where there is a track, the name
        // must also exist in the catalog, which catches a mapping left behind by a rename.
        Assert.Equal(track, TrackCatalog.ForScene(scene));
        if (track is not null) Assert.True(TrackCatalog.Exists(track));
    }

    [Fact]
    public void An_unknown_track_is_refused_with_the_names_that_exist()
    {
        // Failure comes back as false with a null track, and the message must give both the file
        // looked for and a name that would have worked.
        Assert.False(TrackCatalog.TryLoad("testnet9", out var track, out var error));
        Assert.Null(track);
        Assert.Contains("testnet9.json", error);
        Assert.Contains("testnet1", error);
    }
}
