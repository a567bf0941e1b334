using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class UiFrameCostTests
{
    [Fact]
    public void Running_the_interface_each_frame_allocates_nothing()
    {
        using var h = new UiHarness(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var panel = UiFactory.CreatePanel(canvas.Transform, "Panel", new Color(0, 0, 0, 0.5f));
            for (int i = 0; i < 20; i++)
                UiFactory.CreateButton(panel.Transform, $"b{i}", $"Button {i}").Rect.Place(new Vector2(0, 0), new Vector2(20 + (i % 5) * 210, 20 + (i / 5) * 70), new Vector2(200, 56), Vector2.Zero);
            UiFactory.CreateSlider(panel.Transform, "Volume", 0f, 1f, 0.5f).Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 30));
            UiFactory.CreateJoystick(canvas.Transform, "Joystick").Rect.Place(new Vector2(0, 1), new Vector2(150, -150), new Vector2(200, 200), new Vector2(0.5f));
        });
        var ui = h.Ui;
        h.Press(new Vector2(150, 570)); // holding the stick: hover, hit test and drag all run every frame
        for (int i = 0; i < 10; i++) h.Press(new Vector2(150 + i, 570)); // warm-up

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                h.Input.PointerPosition = new Vector2(150 + i % 40, 560);
                // The interface's own work for a frame, called as the canvases call it, without the rest of the loop.
                ForceTick(ui);
                _ = ui.HitTest(new Vector2(300, 100));
            }
        }
        Frames(200); // the same path once first, so one-off costs of the runtime are out of the way
        Assert.Equal(0, Allocations.Steady(() => Frames(500)));
        Assert.True(h.Find<Joystick>("Joystick").Horizontal != 0f);
    }

    // Tick acts once a frame; stepping whole frames would count the core loop's own costs too.
    private static void ForceTick(UiSystem ui)
    {
        ui.ResetFrameGuard();
        ui.Tick();
    }
}
