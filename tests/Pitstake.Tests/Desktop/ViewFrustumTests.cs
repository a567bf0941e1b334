using System.Numerics;
using Pitstake.Desktop.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class ViewFrustumTests
{
    // At the origin, looking along +z, 60° high, 16:9, 0.1 to 100 m.
    private static readonly ViewFrustum View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, new Vector3(0f, 1f, 0f), 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]      // behind
    [InlineData(0, 0, -10, 12f, true)]        // behind, but big enough to reach in front
    [InlineData(0, 0, 150, 1f, false)]        // past the far plane
    [InlineData(10, 0, 10, 0.5f, true)]       // 16:9 reaches 1.03 m sideways per metre ahead
    [InlineData(11.5f, 0, 10, 0.5f, false)]
    [InlineData(-11.5f, 0, 10, 0.5f, false)]
    [InlineData(0, 8, 10, 0.5f, false)]       // 60° high reaches 0.58 m up per metre ahead
    [InlineData(0, 5.5f, 10, 0.5f, true)]
    public void Spheres_are_kept_when_any_part_may_be_seen(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void Bounds_are_placed_and_scaled_by_the_world_matrix()
    {
        var bounds = (new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var away = Matrix4x4.CreateTranslation(40, 0, 10);
        var scaledUp = Matrix4x4.CreateScale(40) * Matrix4x4.CreateTranslation(40, 0, 10);

        Assert.False(View.Intersects(bounds, away));
        Assert.True(View.Intersects(bounds, scaledUp));
    }

    [Theory]
    [InlineData(0, 0, 50, 1f, 40f, true)]      // 49 m to its nearest point
    [InlineData(0, 0, 50, 1f, 49.5f, false)]
    [InlineData(30, 0, -40, 1f, 48f, true)]     // 50 m away behind, 49 m to its nearest point
    [InlineData(0, 0, 50, 20f, 40f, false)]    // big enough to reach within 30 m
    public void Bounds_lie_beyond_a_distance_only_when_all_of_them_do(float x, float y, float z, float scale, float distance, bool beyond)
    {
        var bounds = (new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var world = Matrix4x4.CreateScale(scale / MathF.Sqrt(3f)) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(beyond, ViewFrustum.Beyond(bounds, world, Vector3.Zero, distance));
    }
}
