/*
 * Switches the ghost toggle through the menu in two runs over the same folders: off with the
 * keyboard, then on again with the pad, the second run starting from what the first one stored.
 */
using Pitstake.Game.settings;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The ghost of the best run: on until the player switches it off in the settings, by keys or by pad.</summary>
public sealed class GhostSettingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_ghost_switch_is_on_at_first_and_the_keys_then_the_pad_switch_it_and_it_is_kept()
    {
        using (var run = new MenuRun(folder.DataDir, folder.ConfigDir))
        {
            run.Click("Settings button");
            Assert.True(run.Find<Toggle>("Ghost").IsOn);
            // Stops as soon as the toggle has focus; the limit of 40 taps turns an unreachable
            // toggle into a failed assertion instead of an endless loop.
            for (int i = 0; i < 40 && run.Ui.Focused?.Name != "Ghost"; i++) run.Tap(Key.Tab);
            Assert.Equal("Ghost", run.Ui.Focused?.Name);
            run.Tap(Key.Enter);
            Assert.False(run.Find<Toggle>("Ghost").IsOn);
            Assert.Equal(0, run.Engine.Prefs.GetInt(SettingsKeys.Ghost, SettingsKeys.GhostDefault));
            // Writes the preferences out before the second run opens the same config folder.
            run.Engine.Prefs.Flush();
        }
        using (var run = new MenuRun(folder.DataDir, folder.ConfigDir))
        {
            run.Click("Settings button");
            Assert.False(run.Find<Toggle>("Ghost").IsOn);
            for (int i = 0; i < 40 && run.Ui.Focused?.Name != "Ghost"; i++) run.Tap(GamepadButton.DpadDown);
            Assert.Equal("Ghost", run.Ui.Focused?.Name);
            run.Tap(GamepadButton.FaceDown);
            Assert.Equal(1, run.Engine.Prefs.GetInt(SettingsKeys.Ghost, SettingsKeys.GhostDefault));
        }
    }
}
