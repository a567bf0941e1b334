using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;
using static Pitstake.Tests.Ai.DriverRig;

namespace Pitstake.Tests.Ai;

/// <summary>
/// The probes and the avoidance table, with real line casts against boxes placed in the probes' lanes.
/// The straight probes run at x = ±0.8 from 2.5 m to 15.5 m ahead, the angled ones from there to x = ±2.8 at
/// 16 m, all 0.5 m up. Unless a row says otherwise the path point lies ahead on the left, so that path
/// following (motor forwards, 5 degrees left) tells itself apart from every avoidance command.
/// </summary>
public sealed class AvoidanceTests
{
    public sealed record Block(Vector3 Center, Vector3 Size, int Layer = Layers.Obstacle, bool Trigger = false);

    public sealed record Row(string Name, Block[] Blocks, float Direction, float Steer, string Flags, float PointBearing = -20f)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector3 Post = new(0.4f, 1f, 0.4f);
    private static readonly Vector3 WallSize = new(8f, 1f, 0.4f);

    private static Block Wall(float z, int layer = Layers.Obstacle, bool trigger = false) => new(new Vector3(0f, 0.5f, z), WallSize, layer, trigger);

    public static TheoryData<Row> Table => new()
    {
        new("nothing in the way: the path", [], 1f, -1f, "forward left"),

        // One side blocked ahead: the right side is tried first.
        new("a post in the right lane: 10 degrees right", [new(new(0.8f, 0.5f, 8f), Post)], 1f, 2f, "forward right"),
        new("a post in the left lane only: still 10 degrees right", [new(new(-0.8f, 0.5f, 8f), Post)], 1f, 2f, "forward right"),
        new("right lane and right side blocked: 10 degrees left", [new(new(1.6f, 0.5f, 12f), new(2f, 1f, 0.4f))], 1f, -2f, "forward left"),

        // Both sides blocked: back away at twice the torque, wheels turned away from the path point's side.
        new("a wall across, the point on the right: backwards, 25 degrees left", [Wall(12f)], -2f, -5f, "backward left", PointBearing: 20f),
        new("a wall across, the point on the left: backwards, 25 degrees right", [Wall(12f)], -2f, 5f, "backward right"),
        new("a wall across, the point dead ahead: backwards, 25 degrees right", [Wall(12f)], -2f, 5f, "backward right", PointBearing: 0f),
        new("a wall across, the point dead behind: backwards, 25 degrees right", [Wall(12f)], -2f, 5f, "backward right", PointBearing: 180f),
        new("a car's collider across the road is seen", [Wall(12f, Layers.Car)], -2f, 5f, "backward right"),

        // What the probes do not see.
        new("a wall on the ground layer is not seen", [Wall(12f, Layers.Ground)], 1f, -1f, "forward left"),
        new("a wall on the default layer is not seen", [Wall(12f, Layers.Default)], 1f, -1f, "forward left"),
        new("a trigger is not seen", [Wall(12f, trigger: true)], 1f, -1f, "forward left"),
        new("a wall between R - 0.5 and R is not seen", [new(new(0f, 0.5f, 15.75f), WallSize)], 1f, -1f, "forward left"),
        new("a wall just short of R - 0.5 is seen", [new(new(0f, 0.5f, 15.25f), WallSize)], -2f, 5f, "backward right"),
        new("a post nearer than the probes' start is not seen", [new(new(0.8f, 0.5f, 1.5f), Post)], 1f, -1f, "forward left"),
        new("posts in the angled probes only: avoidance never runs",
            [new(new(2.4f, 0.5f, 14f), new(0.6f, 1f, 0.4f)), new(new(-2.4f, 0.5f, 14f), new(0.6f, 1f, 0.4f))], 1f, -1f, "forward left"),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_probes_choose_the_command(Row c)
    {
        using var rig = Create([Bearing(c.PointBearing, 40f)], build: scene =>
        {
            int n = 0;
            foreach (var b in c.Blocks) Place(scene, $"block {n++}", b);
        });
        rig.Frames(1);
        Assert.Equal((c.Direction, c.Steer), rig.Command);
        Assert.Equal(c.Flags, Flags(rig.Driver));
        Assert.True(rig.BrakesReleased, "every command releases the brakes");
    }

    [Fact]
    public void Avoiding_passes_no_point_and_the_path_resumes_once_the_lanes_are_clear()
    {
        using var rig = Create([new Vector3(0f, 0f, 5f), Bearing(-20f, 40f)], build: scene => Place(scene, "wall", Wall(12f)));
        rig.Frames(3);
        Assert.Equal((-2f, 5f), rig.Command);
        Assert.Equal(0, rig.Driver.CurrentPoint);

        rig.Engine.Find("wall")!.Transform.Position = new Vector3(0f, 0.5f, -50f);
        rig.Frames(1);
        Assert.Equal(1, rig.Driver.CurrentPoint);
        Assert.Equal((1f, -1f), rig.Command);
        Assert.Equal("forward left", Flags(rig.Driver));
    }

    [Fact]
    public void The_probes_turn_with_the_car()
    {
        // Turned 90 degrees to the right the car faces +x: a wall across +x blocks it, one across +z does not.
        using var rig = Create([new Vector3(40f, 0f, -15f)], build: scene =>
        {
            Place(scene, "wall ahead", new Block(new Vector3(12f, 0.5f, 0f), new Vector3(0.4f, 1f, 8f)));
            Place(scene, "wall aside", Wall(12f));
        });
        rig.Rig.Car.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        rig.Frames(1);
        Assert.Equal((-2f, -5f), rig.Command);
    }

    private static void Place(Scene scene, string name, Block b)
    {
        var obj = scene.Create(name);
        obj.Layer = b.Layer;
        obj.Transform.Position = b.Center;
        obj.AddComponent<BoxCollider>(box =>
        {
            box.Size = b.Size;
            box.IsTrigger = b.Trigger;
        });
    }

    private static string Flags(carsteeringai d) => string.Join(" ",
        new[] { (d.forward, "forward"), (d.backward, "backward"), (d.right, "right"), (d.left, "left") }.Where(f => f.Item1).Select(f => f.Item2));
}
