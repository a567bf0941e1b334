using Pitstake.Game.profile;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Profile;

public sealed class PrefKeysTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_first_run_reads_a_training_drive_in_car_0_with_the_joystick_at_full_volume_and_quality_4()
    {
        using var engine = folder.NewEngine();
        var prefs = engine.Prefs;

        Assert.Equal(0, prefs.GetInt(prefkeys.online, prefkeys.onlineDefault));
        Assert.Equal(1, prefs.GetInt(prefkeys.train, prefkeys.trainDefault));
        Assert.Equal(1, prefs.GetInt(prefkeys.otherid, prefkeys.otheridDefault));
        Assert.Equal(0, prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));
        Assert.Equal(2, prefs.GetInt(prefkeys.controls, prefkeys.controlsDefault));
        Assert.Equal(1f, prefs.GetFloat(prefkeys.volume, prefkeys.volumeDefault));
        Assert.Equal(4f, prefs.GetFloat(prefkeys.quality, prefkeys.qualityDefault));
        Assert.Equal(0f, prefs.GetFloat(prefkeys.postpros, prefkeys.postprosDefault));
    }

    [Fact]
    public void The_hand_over_keys_reach_the_next_run_under_their_own_names()
    {
        using (var garage = folder.NewEngine())
        {
            garage.Prefs.SetInt(prefkeys.online, 0);
            garage.Prefs.SetInt(prefkeys.train, 1);
            garage.Prefs.SetInt(prefkeys.playerid, 3);
            garage.Prefs.SetFloat(prefkeys.volume, 0.4f);
        }

        using var next = folder.NewEngine();
        var text = File.ReadAllText(next.Prefs.FilePath);
        foreach (var key in new[] { "online", "train", "playerid", "volume" }) Assert.Contains($"\"{key}\":", text);
        Assert.Equal(3, next.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));
        Assert.Equal(0.4f, next.Prefs.GetFloat(prefkeys.volume, prefkeys.volumeDefault));
    }
}
