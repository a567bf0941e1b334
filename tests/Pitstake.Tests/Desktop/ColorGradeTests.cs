/*
 * Tests ColorGrade, made for a strength and applied to a colour. Strength 0 must change nothing,
 * while strength 1 may raise saturation slightly but must hold the hue and stay within 0 to 1.
 */
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The grading the sky takes on its corners, as the surface programs take it per pixel.</summary>
public sealed class ColorGradeTests
{
    [Theory]
    [InlineData(0.53f, 0.74f, 0.92f)]   // a clear sky
    [InlineData(0.1f, 0.105f, 0.12f)]   // the showroom floor
    [InlineData(1f, 0.2f, 0.1f)]
    public void At_no_strength_every_colour_stays_as_it_is(float r, float g, float b)
    {
        // An alpha of 0.5 lets the comparison show that transparency is kept too.
        var c = new Color(r, g, b, 0.5f);
        Assert.Equal(c, ColorGrade.For(0f).Apply(c));
        Assert.Equal(c, ColorGrade.None.Apply(c));
    }

    [Theory]
    [InlineData(0.53f, 0.74f, 0.92f)]
    [InlineData(0.8f, 0.45f, 0.2f)]
    [InlineData(0.2f, 0.5f, 0.25f)]
    public void At_full_strength_a_colour_keeps_its_hue_and_gains_a_little_colour(float r, float g, float b)
    {
        var before = new Color(r, g, b);
        var after = ColorGrade.For(1f).Apply(before);
        var hsv0 = ColorHsv.RgbToHsv(before);
        var hsv1 = ColorHsv.RgbToHsv(after);
        // Hue is a circle held as 0 to 1. From 0.99 to 0.01 the plain difference is 352.8 degrees,
        // so the shorter way round, 7.2, is the one to judge.
        float hueStep = MathF.Abs(hsv1.X - hsv0.X) * 360f;
        Assert.True(MathF.Min(hueStep, 360f - hueStep) < 3f, $"hue {hsv0.X * 360f:0.0} -> {hsv1.X * 360f:0.0}");
        Assert.InRange(hsv1.Y - hsv0.Y, 0f, 0.1f);
        Assert.Equal(1f, after.A);
    }

    [Fact]
    public void Graded_colours_stay_inside_what_the_window_can_show()
    {
        // Nearly white leaves almost no room above, so a gain in colour could easily push a
        // channel past 1.
        var c = ColorGrade.For(1f).Apply(new Color(1f, 1f, 0.98f));
        Assert.InRange(c.R, 0f, 1f);
        Assert.InRange(c.G, 0f, 1f);
        Assert.InRange(c.B, 0f, 1f);
    }
}
