/*
 * Checks that a value set with SetIntForThisRun covers the stored one in memory and stays out of
 * the file. Each test closes one engine, which writes its preferences, and opens another on the
 * same folder to see what a restart would read.
 */
using Pitstake.Game.content;
using Pitstake.Game.profile;
using Pitstake.Platform.Storage;
using Xunit;

namespace Pitstake.Tests.Storage;

public sealed class ForThisRunPreferenceTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_value_for_this_run_reads_back_but_never_reaches_the_file_and_a_real_setting_replaces_it()
    {
        using (var engine = folder.NewEngine())
        {
            engine.Prefs.SetInt("playerid", 2);
            // Covers the stored 2 for reading only; the file written when this engine closes must
            // still say 2.
            engine.Prefs.SetIntForThisRun("playerid", 5);
            engine.Prefs.SetFloat("volume", 0.5f); // a write of another key keeps the stored 2
            Assert.Equal(5, engine.Prefs.GetInt("playerid", 0));
            Assert.Equal(5f, engine.Prefs.GetFloat("playerid", 0f));
        }
        using (var next = folder.NewEngine())
        {
            Assert.Equal(2, next.Prefs.GetInt("playerid", 0));
            next.Prefs.SetIntForThisRun("playerid", 5);
            // A normal set after the override ends it: 3 is read at once and is also what gets
            // stored.
            next.Prefs.SetInt("playerid", 3);
            Assert.Equal(3, next.Prefs.GetInt("playerid", 0));
        }
        // Read through a bare store, with no engine, so the value can only come from the file.
        Assert.Equal(3, new PreferenceStore(folder.ConfigDir, new Platform.Core.Log { ToConsole = false }).GetInt("playerid", 0));
    }

    [Fact]
    public void A_car_chosen_for_the_run_opens_the_garage_on_it_and_is_not_stored()
    {
        using (var engine = folder.NewEngine())
        {
            GameContent.Install(engine);
            // Set before the menu loads, because the garage opens on the car it finds then.
            engine.Prefs.SetIntForThisRun(prefkeys.playerid, 4);
            engine.Scenes.LoadNow(MenuScene.Name);
            engine.Step(1);
            Assert.Equal(4, engine.ActiveScene.FindObjectOfType<menuspawner>()!.curcarIndex);
        }
        using var next = folder.NewEngine();
        // The key must be missing altogether, not merely hold some other number.
        Assert.False(next.Prefs.HasKey(prefkeys.playerid));
    }
}
