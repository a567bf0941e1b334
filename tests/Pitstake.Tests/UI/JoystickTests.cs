/*
 * Tests how a joystick turns a pointer drag or scripted values into axes between -1 and 1. The
 * harness presses on the stick to take hold of it, and a further press while the pointer is still
 * down acts as a drag. Releasing or hiding the stick must bring the axes back to zero.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class JoystickTests
{
    // A stick 200 pixels across, centred at (200, 520): radius 100.
    private static readonly Vector2 Centre = new(200, 520);

    private static UiHarness Open() => new(scene =>
    {
        var canvas = UiFactory.CreateCanvas(scene);
        // The anchor is the bottom-left corner, so on a 720-pixel-high screen the centre is y =
        // 720 - 200 = 520.
        UiFactory.CreateJoystick(canvas.Transform, "Joystick", 200f).Rect.Place(new Vector2(0, 1), new Vector2(200, -200), new Vector2(200, 200), new Vector2(0.5f));
    });

    [Theory]
    [InlineData(50f, 0f, false, 0.5f, 0f)]
    [InlineData(0f, -80f, false, 0f, 0.8f)]        // up the screen is +1
    [InlineData(0f, 60f, false, 0f, -0.6f)]
    [InlineData(300f, 0f, false, 1f, 0f)]          // beyond the rim: full deflection, no more
    [InlineData(60f, -80f, false, 0.6f, 0.8f)]
    [InlineData(-90f, -90f, false, -0.70711f, 0.70711f)] // outside the circle on a diagonal: clamped to the rim
    [InlineData(60f, -80f, true, 0.6f, 0f)]        // horizontal only: the vertical part is dropped
    [InlineData(0f, -99f, true, 0f, 0f)]
    public void Dragging_gives_the_axes_from_the_handle_offset(float dx, float dy, bool horizontalOnly, float h, float v)
    {
        using var harness = Open();
        var stick = harness.Find<Joystick>("Joystick");
        stick.HorizontalOnly = horizontalOnly;
        // A press near the middle takes hold of the stick, since a drag that starts outside is
        // ignored; only the next position decides the axes.
        harness.Press(Centre + new Vector2(5, 5));
        harness.Press(Centre + new Vector2(dx, dy));
        // An axis is the offset over the radius, with y flipped: (60, -80) gives (0.6, 0.8). The
        // offset (-90, -90) is about 127 long, so it is scaled back to length 1.
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.True(stick.IsPressed);

        harness.Release();
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void A_press_outside_the_stick_does_not_move_it()
    {
        using var harness = Open();
        var stick = harness.Find<Joystick>("Joystick");
        harness.Press(new Vector2(640, 360));
        // This offset would read 0.5 if the stick took over a press begun elsewhere.
        harness.Press(Centre + new Vector2(50, 0)); // dragged onto it
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Hiding_the_stick_while_held_returns_it_to_zero()
    {
        using var harness = Open();
        var stick = harness.Find<Joystick>("Joystick");
        harness.Press(Centre + new Vector2(80, 0));
        Assert.Equal(0.8f, stick.Horizontal, 4);
        stick.GameObject.SetActive(false);
        Assert.Equal(0f, stick.Horizontal);
        // The pointer is still down, but the hidden stick must not pick the drag up again as 0.4.
        harness.Press(Centre + new Vector2(40, 0));
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Scripted_input_obeys_the_same_limits()
    {
        using var harness = Open();
        var stick = harness.Find<Joystick>("Joystick");
        stick.HorizontalOnly = true;
        stick.SetInput(2f, 1f);
        // Limiting the length of (2, 1) first and dropping the vertical part afterwards would
        // leave about 0.894, not a full 1.
        Assert.Equal(new Vector2(1f, 0f), stick.Direction);
    }
}
