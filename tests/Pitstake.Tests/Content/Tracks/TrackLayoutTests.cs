/*
 * Holds each race track in the catalogue to rules on its layout: corners to brake for, length,
 * run-out after the finish, and where the computer's path runs and ends. Each test loads the track
 * afresh and measures it through its centre line, whose nearest-point lookup turns a world
 * position into a distance along the road and an offset from its middle. Positions are flattened
 * to X and Z first, so height plays no part. The theories take their names from one list, while
 * two facts name a track outright.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Tests.Race;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>What makes each race track a race: corners to brake for, its length, room after the line.</summary>
public sealed class TrackLayoutTests(ITestOutputHelper output)
{
    public static TheoryData<string> RaceTracks()
    {
        var data = new TheoryData<string>();
        foreach (var name in TrackCatalog.RaceTracks) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void Four_or_more_named_corners_make_a_1g_driver_brake_from_150_kmh(string name)
    {
        var track = TrackCatalog.Load(name);
        var bends = CornerLog.RaceBends(track);
        var oneG = CornerLog.OneGDriver(track);
        int braking = 0;
        // The two arrays are read by the same index, so both must list the same bends in the same
        // order.
        for (int i = 0; i < bends.Length; i++)
        {
            var b = bends[i].Bend;
            // Both limits must hold: a 100 m bend reached at 160 km/h counts, but the same bend
            // reached at 140, or a 120 m bend at any speed, does not.
            bool brakes = b.Radius <= 110f && oneG[i].Arrives >= 150f;
            if (brakes)
            {
                braking++;
                Assert.False(string.IsNullOrWhiteSpace(b.Name), $"{name}: the {b.Radius:0} m corner at point {b.Point} has no name");
            }
            output.WriteLine($"{name} {b.Name ?? $"point {b.Point}"}: R {b.Radius:0} m, {b.Degrees:0}°, 1 g driver arrives at {oneG[i].Arrives:0} km/h, holds {oneG[i].Holds:0}{(brakes ? ", brakes" : "")}");
        }
        Assert.True(braking >= 4, $"{name}: {braking} corners to brake for");
    }

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void A_race_is_2_5_to_4_5_km_with_300_m_of_road_after_the_line(string name)
    {
        var track = TrackCatalog.Load(name);
        Assert.InRange(track.RaceLength, 2500f, 4500f);
        float finish = track.Line.Nearest(new Vector2(track.Finish.Position.X, track.Finish.Position.Z)).S;
        // A closed line has no end, so its whole length counts as road after the finish. On an
        // open one, 3,400 m of road with the finish at 3,000 m leaves 400 m.
        float after = track.Line.Closed ? track.Line.Length : track.Line.Length - finish;
        Assert.True(after >= 300f, $"{name}: {after:0} m of road after the finish line");
    }

    [Fact]
    public void Pinewood_has_a_hairpin_and_one_track_a_chicane()
    {
        Assert.Contains(TrackCatalog.Load("testnet2").Line.Bends, b => b.Radius <= 45f && b.Name is not null);
        // A chicane: two short bends turning opposite ways with little straight between.
        bool chicane = TrackCatalog.RaceTracks.Any(n =>
        {
            var bends = TrackCatalog.Load(n).Line.Bends;
            // Zipping the list with itself less its first entry pairs each bend with the next one;
            // the last is not paired with the first, even on a closed line.
            return bends.Zip(bends.Skip(1)).Any(p => p.First.Radius <= 80f && p.Second.Radius <= 80f && p.First.Right != p.Second.Right && p.Second.StraightBefore <= 40f);
        });
        Assert.True(chicane, "no track has a chicane");
    }

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void The_computer_s_path_ends_off_the_racing_line(string name)
    {
        var track = TrackCatalog.Load(name);
        var end = track.DriverPath[^1];
        var near = track.Line.Nearest(new Vector2(end.X, end.Z));
        // The offset is signed, so its size is compared: with a half width of 6 m, the path must
        // end more than 8 m from the centre on either side.
        Assert.True(MathF.Abs(near.Offset) > track.HalfWidth + 2f, $"{name}: the computer stops {near.Offset:0.0} m from the centre line, on the road");
    }

    [Fact]
    public void Red_Canyon_s_obstacles_stand_on_the_computer_s_line()
    {
        var track = TrackCatalog.Load("testnet3");
        Assert.True(track.Obstacles.Count >= 3);
        foreach (var o in track.Obstacles)
        {
            var at = new Vector2(o.Position.X, o.Position.Z);
            float nearest = float.MaxValue;
            for (int i = 1; i < track.DriverPath.Count; i++)
            {
                var a = new Vector2(track.DriverPath[i - 1].X, track.DriverPath[i - 1].Z);
                var b = new Vector2(track.DriverPath[i].X, track.DriverPath[i].Z);
                // Projects the obstacle onto this stretch of path, clamped to its ends. From (0,
                // 0) to (10, 0) with an obstacle at (4, 3), t is 0.4 and the distance 3 m. Two
                // equal points in a row would give 0/0, and the resulting NaN would carry through
                // the minimum and fail the last assertion.
                float t = Math.Clamp(Vector2.Dot(at - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
                nearest = MathF.Min(nearest, Vector2.Distance(a + (b - a) * t, at));
            }
            var near = track.Line.Nearest(new Vector2(o.Position.X, o.Position.Z));
            Assert.True(MathF.Abs(near.Offset) < track.HalfWidth, $"the {o.Kind} stands off the road");
            // In the lane of one of the computer's straight probes (a little over a metre either side of its line).
            Assert.True(nearest - TrackReader.ObstacleHalfWidth(o.Kind) < 1.3f, $"the {o.Kind} stands {nearest:0.0} m beside the computer's path, clear of its probes");
        }
    }
}
