using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class SliderTests
{
    // The slider spans x 440..840 at y 360 on the default screen.
    private static UiHarness Open(float min, float max, float value, bool whole) => new(scene =>
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreateSlider(canvas.Transform, "Volume", min, max, value, whole).Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 30));
    });

    [Theory]
    [InlineData(0f, 1f, false, 540f, 0.25f)]
    [InlineData(0f, 1f, false, 300f, 0f)]   // off the left end: clamped
    [InlineData(0f, 1f, false, 900f, 1f)]
    [InlineData(0f, 5f, true, 600f, 2f)]     // 2.0 of 0..5 at 40%: whole numbers
    [InlineData(0f, 5f, true, 640f, 2f)]     // 2.5 rounds to even
    [InlineData(0f, 5f, true, 660f, 3f)]
    [InlineData(-1f, 1f, false, 740f, 0.5f)]
    public void A_drag_sets_the_value_from_the_pointer(float min, float max, bool whole, float x, float expected)
    {
        using var h = Open(min, max, min, whole);
        var slider = h.Find<Slider>("Volume");
        h.Press(new Vector2(450, 360));
        h.Press(new Vector2(x, 360)); // still held: dragging
        h.Release();
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void ValueChanged_follows_the_drag_and_code_but_not_repeats()
    {
        using var h = Open(0f, 1f, 0.5f, false);
        var slider = h.Find<Slider>("Volume");
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        h.Press(new Vector2(540, 360));
        h.Engine.Step(3);                // held still: no new values
        h.Press(new Vector2(740, 360));  // drag, even beyond the slider's height
        h.Press(new Vector2(740, 600));
        h.Release();
        slider.Value = 0.1f;
        slider.Value = 0.1f;
        slider.SetValueWithoutNotify(0.9f);

        Assert.Equal([0.25f, 0.75f, 0.1f], seen);
        Assert.Equal(0.9f, slider.Value);
    }

    [Fact]
    public void Left_and_right_step_the_focused_slider()
    {
        using var h = Open(0f, 5f, 4f, true);
        var slider = h.Find<Slider>("Volume");
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        h.Tap(Key.Down); // focus it
        Assert.True(slider.ShowsFocus);
        h.Tap(Key.Right);
        h.Tap(Key.Right); // at the top already
        h.Tap(Key.Left);
        h.Tap(Key.Left);
        Assert.Equal([5f, 4f, 3f], seen);
        Assert.Equal(slider, h.Ui.Focused); // the keys moved the value, not the focus
    }
}
