/*
 * Checks that a UI click reaches its handler before components update in the same frame. The
 * button's handler and the watcher's Update each note a frame number, and the two must agree with
 * the watcher created before or after the canvas.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class UiTickOrderTests
{
    /// <summary>Notes in its Update the frame at which it first sees the button's click.</summary>
    private sealed class ClickWatcher : Component
    {
        public bool Clicked;
        public long SeenAtFrame = -1;

        protected internal override void Update()
        {
            // Keeps only the first sighting, so later frames cannot overwrite it.
            if (Clicked && SeenAtFrame < 0) SeenAtFrame = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_is_handled_before_every_update_of_its_frame_wherever_the_canvas_sits(bool watcherFirst)
    {
        using var h = new UiHarness(scene =>
        {
            if (watcherFirst) scene.Create("Watcher").AddComponent<ClickWatcher>();
            var canvas = UiFactory.CreateCanvas(scene);
            UiFactory.CreateButton(canvas.Transform, "Go", "Go").Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
            if (!watcherFirst) scene.Create("Watcher").AddComponent<ClickWatcher>();
        });
        var watcher = h.Find<ClickWatcher>("Watcher");
        long clickedAt = -1;
        h.Find<Button>("Go").OnClick += () =>
        {
            watcher.Clicked = true;
            clickedAt = h.Engine.Time.FrameCount;
        };

        h.Click(new Vector2(640, 360));

        // Without this check a click that never fired would pass, since both frame numbers would
        // still be −1.
        Assert.True(clickedAt > 0);
        Assert.Equal(clickedAt, watcher.SeenAtFrame);
    }
}
