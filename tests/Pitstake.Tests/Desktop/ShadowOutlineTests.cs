/*
 * Checks the outline of a car's shadow on flat ground against shapes worked out by hand. Scene
 * builds a small world in the engine and gathers it into a snapshot with its one shadow caster;
 * the tests hand both to ShadowOutline.Find with a light direction, a ground point and the
 * ground's normal. Shape then boils the outline's points down to an area and a centre. The tests
 * cover light that reaches the ground, light that doesn't, and repeated calls without allocation.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

public sealed class ShadowOutlineTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A 2 x 1 x 4 m box standing 1 m above the ground (y 1 to 2) casts the shadow; a box that casts none rides
    /// on it, and a box of its own stands far off outside it.
    /// </summary>
    private (SceneSnapshot View, ShadowCaster Caster) Scene()
    {
        engine.Scenes.Register("s", s =>
        {
            var car = s.Create("car");
            car.Transform.Position = new Vector3(0f, 1.5f, 0f);
            car.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(new Vector3(2f, 1f, 4f)));
            car.AddComponent<GroundShadow>();
            // The aerial spans y 3.5 to 9.5. With the sun at 45° it would stretch the outline to
            // about x = -9.5 if it were counted, so the 12 m² case catches a renderer that ignores
            // CastShadows.
            var aerial = new GameObject("aerial");
            aerial.Transform.SetParent(car.Transform, worldPositionStays: false);
            aerial.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            aerial.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.CreateBox(new Vector3(0.1f, 6f, 0.1f));
                r.CastShadows = false;
            });
            s.Create("far").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One)).Transform.Position = new Vector3(50f, 0.5f, 0f);
        });
        // The snapshot is gathered from the loaded scene, so loading comes first. The car alone
        // has a GroundShadow, hence the single caster.
        engine.Scenes.LoadNow("s");
        var view = new SceneSnapshot();
        view.Gather(engine);
        return (view, Assert.Single(view.Shadows));
    }

    /// <summary>
    /// Sums the signed cross products of neighbouring points, wrapping from last to first, so a
    /// clockwise outline would give a negative area. The centre is the mean of the points, which is
    /// the true middle here because the outlines are symmetrical.
    /// </summary>
    private static (double Area, Vector2 Centre) Shape(ShadowOutline outline)
    {
        double area = 0;
        var centre = Vector2.Zero;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            area += (a.X * b.Y - b.X * a.Y) / 2.0;
            centre += a / outline.Count;
        }
        return (area, centre);
    }

    [Theory]
    // Straight down: the box's own footprint.
    [InlineData(0f, 8.0, 0f)]
    // 45° from +x: the bottom lands 1 m and the top 2 m towards -x, so the outline is 3 m by 4, centred 1.5 m off.
    [InlineData(1f, 12.0, -1.5f)]
    public void The_outline_is_what_the_sun_throws_of_the_casting_renderers_on_the_ground(float slant, double area, float shiftX)
    {
        var (view, caster) = Scene();
        var outline = new ShadowOutline();
        var light = Vector3.Normalize(new Vector3(-slant, -1f, 0f));

        Assert.True(outline.Find(view, caster, null, light, Vector3.Zero, new Vector3(0f, 1f, 0f)));

        var (found, centre) = Shape(outline);
        // Anticlockwise, so the area comes out positive.
        Assert.Equal(area, found, 3);
        // Checked in world space, so the test does not depend on which axes the flat outline uses.
        var middle = outline.World(centre, 0f);
        Assert.Equal(shiftX, middle.X, 3);
        Assert.Equal(0f, middle.Z, 3);
        Assert.Equal(0f, middle.Y, 3);
        Assert.Equal(0.04f, outline.World(centre, 0.04f).Y, 4);
    }

    [Fact]
    public void A_sun_along_or_under_the_ground_throws_no_outline()
    {
        var (view, caster) = Scene();
        var outline = new ShadowOutline();

        // The vector is the way the light travels: level along +x it never comes down, and
        // straight up it leaves the ground.
        Assert.False(outline.Find(view, caster, null, Vector3.UnitX, Vector3.Zero, new Vector3(0f, 1f, 0f)));
        Assert.False(outline.Find(view, caster, null, new Vector3(0f, 1f, 0f), Vector3.Zero, new Vector3(0f, 1f, 0f)));
        Assert.Equal(0, outline.Count);
    }

    [Fact]
    public void Working_out_an_outline_again_allocates_nothing()
    {
        var (view, caster) = Scene();
        var outline = new ShadowOutline();
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        // Run once before measuring, so that what the first call sets up is not counted.
        outline.Find(view, caster, null, light, Vector3.Zero, new Vector3(0f, 1f, 0f));

        long bytes = Allocations.Steady(() => outline.Find(view, caster, null, light, Vector3.Zero, new Vector3(0f, 1f, 0f)));

        Assert.Equal(0, bytes);
    }
}
