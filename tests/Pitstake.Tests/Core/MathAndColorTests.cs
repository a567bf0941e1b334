/*
 * Checks the conventions that the maths helpers share with the rest of the engine: hue as a
 * fraction of a turn, z forward and x right, angles in degrees, and child poses relative to their
 * parent. The last test pins the seeded random numbers.
 */
using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Core;

public class MathAndColorTests
{
    /// <summary>
    /// Orange (1, 0.5, 0) has its hue at (0.5 - 0) / 1 / 6 = 1/12. Greys and black have no hue of
    /// their own and must give 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Rgb_and_hsv_convert_both_ways(float r, float g, float b, float h, float s, float v)
    {
        var hsv = ColorHsv.RgbToHsv(new Color(r, g, b, 0.3f));
        Assert.Equal(h, hsv.X, 4);
        Assert.Equal(s, hsv.Y, 4);
        Assert.Equal(v, hsv.Z, 4);
        var back = ColorHsv.HsvToRgb(hsv);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        // The three HSV numbers carry no alpha, so the 0.3 put in is lost and the colour comes
        // back opaque.
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_right()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Z, 5);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 5f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations, not angles, since 350 and -10 degrees are the same turn. The
        // absolute value is needed because q and -q are one rotation; the limit allows about half
        // a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void A_child_follows_its_parent_and_can_keep_its_world_pose_when_reparented()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // two metres ahead of the parent: +x in the world
        Assert.Equal(12f, child.Transform.Position.X, 4);

        var other = new GameObject("o");
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Assert.Equal(12f, child.Transform.Position.X, 4);
        // The new parent stands at the origin unturned, so keeping the world pose means the local
        // x changes from 0 to 12.
        Assert.Equal(12f, child.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Same_seed_gives_the_same_numbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // The draws alternate, so this also shows that the two generators share no state.
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(0, 7), b.Range(0, 7));
    }
}
