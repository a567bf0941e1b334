/*
 * Checks how anchored elements become screen rectangles: at several screen sizes, under a scaled
 * parent, and through the tree walker. Each test builds the same small tree with Build inside a
 * harness, looks its elements up by name and hands the screen size to the layout calls itself.
 * Offsets and sizes are given in reference pixels, so the expected numbers are those figures times
 * the canvas scale.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class LayoutTests
{
    private static (Canvas Canvas, RectTransform Corner, RectTransform Panel, RectTransform Inner) Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        // A badge in the bottom-right corner, 20 reference pixels in from both edges.
        var corner = UiFactory.CreateElement(canvas.Transform, "Corner").Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        // A panel over the whole screen but a 40-pixel margin, with a child centred 10 pixels right of its centre.
        var panel = UiFactory.CreateElement(canvas.Transform, "Panel").Stretch(40);
        var inner = UiFactory.CreateElement(panel.Transform, "Inner").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(100, 60));
        return (canvas, corner, panel, inner);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800x600 that is min(0.625,
    /// 0.833) = 0.625; for 2560x720 it is min(2, 1) = 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)] // width-bound: the layout shrinks to fit, never spills off the screen
    [InlineData(2560, 720, 1.0f)]  // height-bound on an ultra-wide screen
    public void Anchored_rectangles_follow_the_screen_at_the_canvas_scale(int width, int height, float scale)
    {
        using var h = new UiHarness(s => Build(s));
        var screen = new Vector2(width, height);
        var corner = h.Find<RectTransform>("Corner").GetScreenRect(screen);
        var panel = h.Find<RectTransform>("Panel").GetScreenRect(screen);
        var inner = h.Find<RectTransform>("Inner").GetScreenRect(screen);

        // At 1920x1080 the badge's right edge falls at 1920 - 30 = 1890: the offset is measured to
        // its own corner, not its centre.
        Assert.Equal(width - 20 * scale, corner.X + corner.Width, 3);
        Assert.Equal(height - 20 * scale, corner.Y + corner.Height, 3);
        Assert.Equal(200 * scale, corner.Width, 3);
        Assert.Equal(50 * scale, corner.Height, 3);

        // ScreenRect equality is exact, so float noise is rounded off first. At scale 1.5 the
        // panel is (60, 60, 1800, 960).
        Assert.Equal(new ScreenRect(40 * scale, 40 * scale, width - 80 * scale, height - 80 * scale), Rounded(panel));

        Assert.Equal(panel.Center.X + 10 * scale, inner.Center.X, 3);
        Assert.Equal(panel.Center.Y, inner.Center.Y, 3);
        Assert.Equal(100 * scale, inner.Width, 3);
    }

    [Fact]
    public void Scale_grows_an_element_and_its_children_about_its_pivot()
    {
        using var h = new UiHarness(s => Build(s));
        var screen = new Vector2(1280, 720);
        var panel = h.Find<RectTransform>("Panel");
        var before = h.Find<RectTransform>("Inner").GetScreenRect(screen);
        panel.Scale = new Vector2(0.5f);

        var shrunk = panel.GetScreenRect(screen);
        var inner = h.Find<RectTransform>("Inner").GetScreenRect(screen);
        Assert.Equal(new Vector2(640, 360), shrunk.Center);
        Assert.Equal((1280 - 80) / 2f, shrunk.Width, 3);
        Assert.Equal(before.Width / 2, inner.Width, 3);
        Assert.Equal(640 + 5, inner.Center.X, 3); // its 10-pixel offset shrinks with it
        // Inner's own scale was never set; the 0.5 comes down from the panel.
        Assert.Equal(new Vector2(0.5f), h.Find<RectTransform>("Inner").GetScreenScale(screen));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_walk_used_for_drawing_and_hit_testing_lays_out_exactly_as_each_element_does(int width, int height)
    {
        using var h = new UiHarness(s => Build(s));
        // Unequal factors, so a walk that swapped the axes or dropped the parent's scale would
        // give different rectangles.
        h.Find<RectTransform>("Panel").Scale = new Vector2(0.8f, 1.2f);
        var screen = new Vector2(width, height);
        var walker = new UiTreeWalker();
        walker.Begin(h.Find<Canvas>("Canvas"), screen);
        int count = 0;
        while (walker.Next(out var node))
        {
            var rt = node.GameObject.GetComponent<RectTransform>()!;
            Assert.Equal(Rounded(rt.GetScreenRect(screen)), Rounded(node.Rect));
            Assert.Equal(rt.GetScreenScale(screen), node.Scale);
            count++;
        }
        // Canvas, Corner, Panel and Inner. Without this count, a walk that ended early would pass
        // on the nodes it did reach.
        Assert.Equal(4, count);
    }

    private static ScreenRect Rounded(ScreenRect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
