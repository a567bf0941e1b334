/*
 * Checks the geometry of a dolly track and the conversion between its position units, then a cart
 * that rides on one. The track tests share a square of four points, which Make places in a new
 * engine as an open or a looped path. They query the track directly without stepping, while the
 * cart test builds a straight track of its own and lets the engine run. Each test disposes of its
 * engine.
 */
using System.Numerics;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Cameras;

public class DollyTrackTests
{
    /// <summary>
    /// Corners of a 10 m square in the track's own space. An open track runs along three sides, and
    /// a looped one also closes the fourth.
    /// </summary>
    private static readonly Vector3[] Points = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    private static (Engine, DollyTrack) Make(bool looped)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        DollyTrack? track = null;
        engine.Scenes.Register("t", scene =>
        {
            track = scene.Create("track").AddComponent<DollyTrack>(t => t.Looped = looped);
            track.SetWaypoints(Points);
            // Moving the track after its points are set shows that they stay local: every world
            // position below is the point plus (100, 0, 0).
            track.Transform.Position = new Vector3(100, 0, 0);
        });
        engine.Scenes.LoadNow("t");
        return (engine, track!);
    }

    /// <summary>
    /// A whole position n lies on waypoint n. The open track holds positions within 0 to 3, while
    /// the looped one wraps every 4, so 5 becomes 1 and −1 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 1f, 1)]
    [InlineData(false, 2f, 2)]
    [InlineData(false, 3f, 3)]
    [InlineData(false, 7f, 3)]    // past the end: clamped
    [InlineData(false, -2f, 0)]
    [InlineData(true, 4f, 0)]     // looped: wraps to the start
    [InlineData(true, 5f, 1)]
    [InlineData(true, -1f, 3)]
    public void The_path_passes_through_its_waypoints_in_world_space(bool looped, float position, int waypoint)
    {
        var (engine, track) = Make(looped);
        using var _ = engine;
        var p = track.EvaluatePosition(position);
        Assert.True(Vector3.Distance(Points[waypoint] + new Vector3(100, 0, 0), p) < 1e-4f, $"{p}");
    }

    [Fact]
    public void Between_waypoints_the_path_bends_smoothly()
    {
        var (engine, track) = Make(looped: false);
        using var _ = engine;
        // Just before and just after a waypoint the direction barely changes: no corner.
        var before = track.EvaluateTangent(0.999f);
        var after = track.EvaluateTangent(1.001f);
        Assert.True(Vector3.Dot(before, after) > 0.999f);
        // The corner at (10, 0, 0) is rounded off on the inside of the turn.
        var mid = track.EvaluateLocal(1.5f);
        // Half-way between (10, 0, 0) and (10, 0, 10) a straight side would have X = 10. A greater
        // X shows the curve bowing out beyond the square.
        Assert.True(mid.X > 10f, $"{mid}");
    }

    /// <summary>
    /// Normalized values scale with the last position of the open track, which is 3, so 0.5 becomes
    /// 1.5. Waypoint units pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(PathUnits.Normalized, 0.5f, 1.5f)]
    [InlineData(PathUnits.Normalized, 1f, 3f)]
    [InlineData(PathUnits.Waypoints, 2.25f, 2.25f)]
    public void Positions_convert_between_units(PathUnits units, float value, float waypoints)
    {
        var (engine, track) = Make(looped: false);
        using var _ = engine;
        Assert.Equal(waypoints, track.ToWaypointUnits(value, units), 4);
    }

    [Fact]
    public void Distance_units_measure_metres_along_the_curve()
    {
        var (engine, track) = Make(looped: false);
        using var _ = engine;
        float length = track.PathLength;
        Assert.InRange(length, 30f, 33f); // three sides of a 10 m square, a little longer where it bends
        // The full length must map back to the last position, so measuring and converting have to
        // agree on the same curve.
        Assert.Equal(track.MaxPosition, track.ToWaypointUnits(length, PathUnits.Distance), 3);
        // Half the length lands half-way along the middle side by symmetry.
        Assert.Equal(1.5f, track.ToWaypointUnits(length / 2, PathUnits.Distance), 2);
    }

    [Fact]
    public void A_cart_moves_along_the_track_facing_its_way()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        using var _ = engine;
        engine.Scenes.Register("t", scene =>
        {
            var track = scene.Create("track").AddComponent<DollyTrack>();
            track.SetWaypoints(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20));
            scene.Create("cart").AddComponent<DollyCart>(c => { c.Track = track; c.Speed = 1f; });
        });
        engine.Scenes.LoadNow("t");
        engine.RunFor(1f);
        var cart = engine.Find("cart")!.Transform;
        // The speed counts in path positions a second here, not metres. One second at speed 1
        // reaches waypoint 1 at z = 10, where metres would give z = 1.
        Assert.Equal(10f, cart.Position.Z, 1);
        Assert.True(Vector3.Dot(cart.Forward, Vector3.UnitZ) > 0.999f);
    }
}
