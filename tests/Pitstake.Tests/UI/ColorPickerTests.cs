using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class ColorPickerTests
{
    private static UiHarness Open() => new(scene =>
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreateColorPicker(canvas.Transform, "picker", new Vector2(240, 200));
    });

    private static ColorPickerLayout LayoutOf(UiHarness h, ColorPicker picker) =>
        ColorPickerLayout.For(picker.Rect.GetScreenRect(h.Ui.ScreenSize));

    [Theory]
    [InlineData(0.8f, 0.1f, 0.1f, 1f)]
    [InlineData(0.2f, 0.4f, 0.9f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 0.5f)]
    public void Setting_the_colour_raises_the_change_event_with_that_colour(float r, float g, float b, float a)
    {
        using var h = Open();
        var picker = h.Find<ColorPicker>("picker");
        var seen = new List<Color>();
        picker.ColorChanged += seen.Add;
        var colour = new Color(r, g, b, a);

        picker.CurrentColor = colour;
        picker.CurrentColor = colour; // the same colour again still reports: the garage stores what is shown

        Assert.Equal([colour, colour], seen);
        Assert.Equal(colour, picker.CurrentColor);
        var hsv = ColorHsv.RgbToHsv(colour);
        Assert.Equal(hsv.Y, picker.Saturation, 4);
        Assert.Equal(hsv.Z, picker.Brightness, 4);
    }

    [Fact]
    public void Dragging_on_the_hue_bar_picks_a_hue_and_in_the_square_saturation_and_value()
    {
        using var h = Open();
        var picker = h.Find<ColorPicker>("picker");
        picker.CurrentColor = Color.Red;
        var seen = new List<Color>();
        picker.ColorChanged += seen.Add;
        var layout = LayoutOf(h, picker);

        // A third of the way down the hue bar is green.
        h.Press(layout.HueBar.PointAt(new Vector2(0.5f, 0.1f)));
        h.Press(layout.HueBar.PointAt(new Vector2(0.5f, 1f / 3f)));
        h.Engine.Step(3); // held still: no more events
        h.Release();
        Assert.Equal(1f / 3f, picker.Hue, 3);
        Assert.True(UiColor.Approximately(Color.Green, picker.CurrentColor), $"{picker.CurrentColor}");
        Assert.Equal(2, seen.Count);
        Assert.Equal(picker.CurrentColor, seen[^1]);

        // Half-way across the square, a quarter of the way down: saturation 0.5, value 0.75, hue kept.
        h.Press(layout.Square.PointAt(new Vector2(0.5f, 0.25f)));
        h.Release();
        Assert.True(UiColor.Approximately(ColorHsv.HsvToRgb(1f / 3f, 0.5f, 0.75f), picker.CurrentColor, 2e-3f), $"{picker.CurrentColor}");

        // A drag that starts in the square stays with the square even when it runs onto the bar.
        h.Press(layout.Square.PointAt(new Vector2(0.9f, 0.5f)));
        h.Press(layout.HueBar.PointAt(new Vector2(0.5f, 0.9f)));
        h.Release();
        Assert.Equal(1f / 3f, picker.Hue, 3);
        Assert.Equal(1f, picker.Saturation, 3);
    }

    [Fact]
    public void A_grey_keeps_the_hue_the_player_had()
    {
        using var h = Open();
        var picker = h.Find<ColorPicker>("picker");
        picker.SetHsv(0.6f, 1f, 1f);
        picker.CurrentColor = new Color(0.4f, 0.4f, 0.4f);
        Assert.Equal(0.6f, picker.Hue, 4);
        Assert.Equal(0f, picker.Saturation);
    }
}
