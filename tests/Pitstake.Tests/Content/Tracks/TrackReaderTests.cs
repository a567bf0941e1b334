/*
 * Checks that a track's JSON text either becomes a track with the right geometry or is refused
 * with a message naming the file and the fault. The refusal theory takes each fault's name from a
 * table, Break spoils a fresh copy of the fixture to match, and the thrown message is compared
 * with the table's fragment. Further tests work out the fixture's road by hand, walk its centre
 * line in small steps and feed the bend radius check with made-up points. One test loads a
 * catalogue track instead of the fixture.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pitstake.Game.content.tracks;
using Xunit;

namespace Pitstake.Tests.Content.Tracks;

public sealed class TrackReaderTests
{
    /// <summary>
    /// The first string picks the case in Break, the second is a piece of the message that must
    /// come out. A new row needs a case of the same name, or Break throws ArgumentException, which
    /// Assert.Throws does not accept as a TrackFormatException.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "missing member", "road: missing member \"width\"" },
        { "path with one point", "driverPath has 1 point; it needs at least two" },
        { "start place off the road", "start.player: the start place is 6.5 m from the centre line, off the road" },
        { "unknown surface", "runoff[0]: unknown surface \"mud\"" },
        { "bend too tight for the driver", "driverPath bends at 40 m radius" },
        { "not JSON", "not readable as JSON" },
        { "bends overlap", "road.points[2]: the bends at points 1 and 2 overlap" },
        { "corner without radius", "road.points[1]: turns 71.6° but has no radius" },
        { "misspelt member", "road: unknown member \"widht\"" },
        { "ramp too steep", "ramps[0]: the ramp rises at 12.7°; at most 8°" },
        { "road too steep", "the road climbs or falls at" },
        { "tree on the road", "scenery[1]: the tree stands on the road" },
        { "path stops before the finish", "driverPath never reaches the finish line" },
        { "path ends on the finish line", "driverPath ends 0 m past the finish line" },
        { "water over the road", "water[0] floods the road" },
        { "dolly of one point", "startCamera: the start camera's dolly has 1 point" },
        { "wrong kind of value", "road: member \"width\" must be a number" },
        { "place beyond the road's points", "finish: \"at\" 7 is outside the road's points 0 to 2" },
        { "obstacle blocking the road", "obstacles[0]: with what stands near it, the crate leaves at most 3 m of the road clear; a car needs 4 m to pass" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_track_file_is_refused_naming_the_file_and_the_problem(string fault, string message)
    {
        var ex = Assert.Throws<TrackFormatException>(() => Break(fault));
        Assert.StartsWith($"Track file \"{TrackFixture.FileName}\": ", ex.Message);
        Assert.Contains(message, ex.Message);
        Assert.Equal(TrackFixture.FileName, ex.FileName);
    }

    /// <summary>
    /// Node() parses the text anew on each call, so one fault never leaks into another test. Each
    /// case changes what its own message is about and leaves the rest of the fixture valid.
    /// </summary>
    private static TrackData Break(string fault)
    {
        var t = TrackFixture.Node();
        JsonObject Road() => t["road"]!.AsObject();
        JsonObject Point(int i) => Road()["points"]![i]!.AsObject();
        switch (fault)
        {
            case "missing member": Road().Remove("width"); break;
            case "path with one point":
                t["driverPath"] = JsonNode.Parse("""{ "referenceWord": "waypoint", "points": [ { "x": 0, "z": 20 } ] }""");
                break;
            // The road is 12 wide, so it ends 6 m from the centre line; 6.5 is just past that.
            case "start place off the road": t["start"]!["player"]!["offset"] = -6.5; break;
            case "unknown surface": t["runoff"]![0]!["surface"] = "mud"; break;
            case "bend too tight for the driver": Point(1)["radius"] = 40; break;
            // Broken text cannot be held in a JsonObject, so this case goes straight to the reader
            // and skips the shared parse below.
            case "not JSON": return TrackReader.Parse("{ \"road\": [ ", TrackFixture.FileName);
            // With the new point the road turns 45° at point 1 and 90° at point 2. The arcs need
            // 400 · tan 22.5° = 166 m and 300 · tan 45° = 300 m of the leg between them, which is
            // only 283 m long.
            case "bends overlap":
                Point(1)["radius"] = 400;
                Road()["points"]!.AsArray().Insert(2, JsonNode.Parse("""{ "x": 200, "z": 500, "radius": 300 }"""));
                break;
            case "corner without radius": Point(1).Remove("radius"); break;
            case "misspelt member": Road()["widht"] = 12; break;
            case "ramp too steep": t["ramps"]![0]!["height"] = 1.8; break;
            case "road too steep": Point(1)["y"] = 60; break;
            // The fixture already has a tree row at index 0, so the added tree is reported as
            // scenery[1]. It stands 2 m from the centre line, where the road is 6 m wide to each
            // side.
            case "tree on the road":
                t["scenery"]!.AsArray().Add(JsonNode.Parse("""{ "kind": "tree", "x": 2, "z": 100 }"""));
                break;
            case "path stops before the finish": t["driverPath"]!["to"] = 1.5; break;
            // The finish is at 1.8 too, so the path reaches the line but runs 0 m beyond it.
            // Stopping at 1.5 falls short of the line and gives the other message.
            case "path ends on the finish line": t["driverPath"]!["to"] = 1.8; break;
            // Both values must change: x = 0 moves the pond across the first straight, and level 3
            // lifts it above the road, which is about 2 m high at z = 150 on its climb from 0 to
            // 4.
            case "water over the road": t["water"]![0]!["x"] = 0; t["water"]![0]!["level"] = 3; break;
            case "dolly of one point": t["startCamera"]!["points"]!.AsArray().RemoveAt(1); break;
            case "wrong kind of value": Road()["width"] = "wide"; break;
            // Places count in road points, so 1.8 lies between points 1 and 2, and 7 is past the
            // last one.
            case "place beyond the road's points": t["finish"]!["at"] = 7; break;
            case "obstacle blocking the road":
                t["obstacles"]!.AsArray().Add(JsonNode.Parse("""{ "kind": "crate", "at": 0.51, "offset": -2 }"""));
                break;
            default: throw new ArgumentException(fault);
        }
        return TrackFixture.Parse(t);
    }

    [Fact]
    public void The_fixture_reads_into_places_on_its_road()
    {
        var track = TrackFixture.Parse();
        Assert.Equal("fixture", track.Name);
        Assert.Equal(100f, track.Line.MinRadius);
        var bend = Assert.Single(track.Line.Bends);
        Assert.True(bend.Right);
        Assert.Equal(1, bend.Point);
        // The corner turns from +z towards +x by atan(300 / 100), and the arc's tangents meet at the corner.
        float turn = MathF.Atan2(300f, 100f);
        // atan(3) is 71.57°, the same turn that the "corner without radius" message rounds to
        // 71.6°.
        Assert.Equal(turn * 180f / MathF.PI, bend.Degrees, 2);
        float tangent = 100f * MathF.Tan(turn / 2f);
        // The arc starts one tangent length before the corner: 100 · tan(35.8°) = 72.1 m, which
        // leaves 227.9 m of straight.
        Assert.Equal(300f - tangent, bend.StraightBefore, 1);
        // First straight, arc and second straight: 227.9 + 124.9 + 244.2 = 597.0 m. The lengths
        // are taken flat, without the 4 m climb.
        Assert.Equal(300f - tangent + 100f * turn + (MathF.Sqrt(300f * 300f + 100f * 100f) - tangent), track.Line.Length, 1);

        // Both cars stand on the road 3 m either side of the centre, facing along it (+z), the player on the left.
        Assert.Equal(-3f, track.PlayerStart.Position.X, 2);
        Assert.Equal(3f, track.OpponentStart.Position.X, 2);
        Assert.Equal(0f, track.PlayerStart.Euler.Y, 1);
        // The path runs on the centre line every 10 m or so, past the finish to the road's end.
        Assert.InRange(Vector3.Distance(track.DriverPath[1], track.DriverPath[0]), 9f, 11f);
        Assert.Equal(new Vector3(300f, 4f, 400f).X, track.DriverPath[^1].X, 1);
        Assert.Equal(100f, track.DriverPathMinRadius, 0);
    }

    [Fact]
    public void The_centre_line_runs_on_without_a_step_or_a_kink_through_its_bends()
    {
        var line = TrackFixture.Parse().Line;
        var previous = line.Evaluate(0f);
        // A step of 0.5 m along the line must move the position by about 0.5 m on the map, so a
        // gap or a jump where straight and arc join shows up here.
        for (float s = 0.5f; s <= line.Length; s += 0.5f)
        {
            var f = line.Evaluate(s);
            var flat = new Vector2(f.Position.X - previous.Position.X, f.Position.Z - previous.Position.Z);
            Assert.InRange(flat.Length(), 0.49f, 0.501f);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, hence the clamp. The headings are flattened so that a change of slope does not
            // count as a kink.
            float kink = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(f.Forward.X, 0, f.Forward.Z)), Vector3.Normalize(new Vector3(previous.Forward.X, 0, previous.Forward.Z))), -1f, 1f));
            // On the 100 m arc the heading turns 0.5 / 100 = 0.005 rad per step; 0.001 rad is left
            // for rounding.
            Assert.True(kink < 0.5f / 100f + 1e-3f, $"kink of {kink} rad at {s} m");
            previous = f;
        }
        Assert.Equal(new Vector3(300f, 4f, 400f), line.Evaluate(line.Length).Position, new Vector3Comparer(0.01f));
    }

    [Theory]
    [InlineData(50f, 15f)]
    [InlineData(100f, 15f)]
    [InlineData(250f, 40f)]
    public void The_radius_check_finds_the_bend_of_points_sampled_on_a_circle(float radius, float spacing)
    {
        var points = new List<Vector3>();
        // Points 0 to 39 run straight along z. Point 39 is also where the circle begins, at angle
        // 0, so the join has no corner that could be sharper than the circle itself.
        for (int i = 0; i < 40; i++) points.Add(new Vector3(0f, 0f, i * spacing));
        float a0 = 0f;
        for (int i = 1; i <= 20; i++)
        {
            float a = a0 + i * spacing / radius;
            points.Add(new Vector3(radius - radius * MathF.Cos(a), 0f, 39 * spacing + radius * MathF.Sin(a)));
        }
        var (found, at) = TrackReader.MinBendRadius(points);
        Assert.Equal(radius, found, radius * 1e-3f);
        // The sharpest place must lie beyond point 39, on the circle and not on the straight.
        Assert.True(at > 39);
    }

    [Fact]
    public void A_path_that_doubles_back_is_the_sharpest_bend_and_a_straight_has_none()
    {
        // Turning straight back counts as radius 0, the sharpest there is, and points in a line as
        // infinity, so a plain "smaller than" comparison ranks both rightly.
        Assert.Equal(0f, TrackReader.MinBendRadius([new(0, 0, 0), new(0, 0, 10), new(0, 0, 5)]).Radius);
        Assert.Equal(float.PositiveInfinity, TrackReader.MinBendRadius([new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)]).Radius);
    }

    [Fact]
    public void Try_load_gives_the_message_the_menu_logs_instead_of_throwing()
    {
        Assert.True(TrackCatalog.TryLoad("testnet1", out var track, out var error));
        Assert.NotNull(track);
        Assert.Null(error);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance of each other may differ in every digit, so only a constant
        /// hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
