/*
 * Tests how scenery shadows are cast, merged into ground meshes and darkened. The first tests
 * throw a single cube's shadow on level ground, where the corners can be worked out by hand, and
 * one feeds the outline routine bare points. The rest build whole tracks and compare shadow
 * corners, or the ground found under obstacles, with the track itself.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>The shadows scenery lays on the ground when a track is built: where they fall and how dark they are.</summary>
public sealed class SceneryShadowsTests
{
    /// <summary>
    /// The direction is the way the light travels, not the way to the sun, and need not have length
    /// one. White light with 0.3 ambient keeps the expected darkness easy to work out.
    /// </summary>
    private static SceneEnvironment Sun(Vector3 direction) => new()
    {
        SunDirection = direction,
        SunColor = new Color(1f, 1f, 1f),
        AmbientColor = new Color(0.3f, 0.3f, 0.3f),
    };

    /// <summary>A 2 m cube standing on flat ground at height 1, its shadow's corners.</summary>
    private static (List<Vector3> Corners, SceneryShadows Shadows) CubeShadow(Vector3 sun)
    {
        // The ground is level at 1 rather than 0, so a shadow laid at height zero would show up as
        // wrong.
        var shadows = new SceneryShadows(Sun(sun), (_, _) => 1f);
        var piece = new MeshAccumulator();
        // Centre at y = 2 and a side of 2 put the cube between 1 and 3, with its foot on the
        // ground.
        piece.Box(0, new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f), Quaternion.Identity);
        shadows.Cast(new Vector3(0f, 1f, 0f), piece, 0);
        // Build comes after Cast, since it makes renderers from what has been cast. The corners
        // are copied to a list before the engine is disposed on return.
        using var engine = TestEngine.WithScene(scene => shadows.Build(scene.Create("shadows")));
        var corners = engine.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>())
            .SelectMany(r => r.Mesh!.Vertices).ToList();
        return (corners, shadows);
    }

    [Fact]
    public void A_cube_under_a_sun_at_45_degrees_throws_its_height_away_from_the_sun()
    {
        // The sun shines towards +x and down: the top's far edge (x = 1, 2 m up) lands 2 m farther on.
        var (corners, shadows) = CubeShadow(new Vector3(1f, -1f, 0f));
        Assert.NotEmpty(corners);
        Assert.All(corners, c => Assert.Equal(1f + SceneryShadows.Lift, c.Y, 4));
        // The near edge is the cube's own foot at x = -1, so the shadow stays joined to the cube.
        // Across the light, in z, it keeps the cube's width.
        Assert.Equal(-1f, corners.Min(c => c.X), 3);
        Assert.Equal(3f, corners.Max(c => c.X), 3);
        Assert.Equal(-1f, corners.Min(c => c.Z), 3);
        Assert.Equal(1f, corners.Max(c => c.Z), 3);
        // Sunlight on flat ground at 45 degrees is 0.707 of full; with ambient 0.3 the shadow takes 0.707 / 1.007.
        Assert.Equal(0.7071f / 1.0071f, shadows.Darkness, 3);
        // The darkness reaches the screen as the material's alpha; were the material lit, shading
        // would alter it again.
        Assert.Equal(shadows.Darkness, shadows.Material.Color.A, 4);
        Assert.True(shadows.Material.Unlit);
    }

    [Fact]
    public void A_sun_low_on_the_horizon_throws_no_shadow()
    {
        // A fall of 0.1 per metre is a sun under 6 degrees high, and the 2 m cube's shadow would
        // stretch 20 m.
        var (corners, _) = CubeShadow(new Vector3(1f, -0.1f, 0f));
        Assert.Empty(corners);
    }

    [Fact]
    public void The_outline_keeps_the_outer_points_anticlockwise_and_drops_the_inner_ones()
    {
        // (1, 1) and (0.5, 1.5) lie inside the square, while (1, 0) lies on its lower edge and
        // must go too, as it adds no corner.
        var points = new List<Vector2> { new(0, 0), new(2, 0), new(1, 1), new(2, 2), new(0, 2), new(1, 0), new(0.5f, 1.5f) };
        var hull = new List<Vector2>();
        SceneryShadows.Outline(points, hull);
        Assert.Equal([new(0, 0), new(2, 0), new(2, 2), new(0, 2)], hull);
    }

    [Theory]
    [InlineData("testnet1")]
    [InlineData("testnet2")]
    [InlineData("testnet3")]
    public void Every_race_track_lays_scenery_shadows_on_its_land(string name)
    {
        BuiltTrack built = null!;
        using var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, TrackCatalog.Load(name)));
        var shadows = built.Root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.Name.StartsWith("Scenery shadows ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shadows);
        foreach (var r in shadows)
        {
            // The bounds catch a shadow too faint to see as well as one that is nearly solid
            // black.
            Assert.True(r.SharedMaterials[0].Color.A is > 0.2f and < 0.9f, $"{name}: darkness {r.SharedMaterials[0].Color.A}");
            // Each corner lies just above the land under it.
            foreach (var v in r.Mesh!.Vertices)
                Assert.Equal(built.GroundHeight(v.X, v.Z) + SceneryShadows.Lift, v.Y, 3);
        }
    }

    [Theory]
    [InlineData("testnet3")]
    [InlineData("slalom")]
    public void Obstacles_cast_their_shadow_on_the_ground_under_them(string name)
    {
        BuiltTrack built = null!;
        using var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, TrackCatalog.Load(name)));
        engine.Loop.Frame(1f / 60f);
        var obstacles = built.Root.GetComponentsInChildren<BoxCollider>()
            .Where(c => c.GameObject.Name.StartsWith("Obstacle ", StringComparison.Ordinal)).ToList();
        // Both named tracks must keep at least one obstacle, or the loop below would check
        // nothing.
        Assert.NotEmpty(obstacles);
        foreach (var o in obstacles)
        {
            var shadow = o.GameObject.GetComponent<GroundShadow>();
            Assert.NotNull(shadow);
            var at = o.Transform.Position;
            Assert.True(shadow.FindGround(at, out var ground, out _), $"{o.GameObject.Name}: no ground under {at}");
            // The half metre tells the ground at the obstacle's foot from a surface far above or
            // below it.
            Assert.True(MathF.Abs(ground.Y - at.Y) < 0.5f, $"{o.GameObject.Name}: ground at {ground.Y}, obstacle at {at.Y}");
        }
    }
}
