using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Profile;

/// <summary>
/// The keys that carry state across scenes and runs, read by the game's own readers: the garage (car
/// and control scheme) and the settings brought to the engine at start (volume, quality, effect).
/// </summary>
public sealed class PrefKeysTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>What the game made of a key, read where the game keeps it.</summary>
    private static float ReadBack(MenuRun run, string key) => key switch
    {
        "playerid" => run.Garage.curcarIndex,
        "controls" => Array.FindIndex(run.Garage.controlessettings, i => i.Color == run.Garage.activecontrole),
        "volume" => run.Engine.Audio.MasterVolume,
        "quality" => run.Engine.Graphics.QualityLevel,
        "postpros" => run.Engine.Graphics.PostProcessing,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    [Theory]
    // Absent: a first run opens the garage on car 0 with the joystick scheme, at full volume, quality 4, no effect.
    [InlineData("playerid", null, 0f)]
    [InlineData("controls", null, 2f)]
    [InlineData("volume", null, 1f)]
    [InlineData("quality", null, 4f)]
    [InlineData("postpros", null, 0f)]
    // Stored under the name the file has: the reader finds it there.
    [InlineData("playerid", "3", 3f)]
    [InlineData("controls", "1", 1f)]
    [InlineData("controls", "0", 0f)]
    [InlineData("volume", "0.4", 0.4f)]
    [InlineData("quality", "2.7", 2f)] // a level is the value rounded down
    [InlineData("postpros", "0.5", 0.5f)]
    public void The_game_reads_each_key_from_the_file_and_gives_its_default_when_absent(string key, string? stored, float expected)
    {
        Directory.CreateDirectory(folder.ConfigDir);
        File.WriteAllText(Path.Combine(folder.ConfigDir, "prefs.json"), stored is null ? "{}" : $"{{\"{key}\": {stored}}}");

        using var run = new MenuRun(folder.DataDir, folder.ConfigDir);

        Assert.Equal(expected, ReadBack(run, key), 4);
        if (key == "playerid") Assert.Equal(CarTemplates.All[(int)expected].Name, run.Garage.curCar!.Name);
    }

    [Fact]
    public void What_the_garage_stores_the_next_run_reads_back_under_the_same_names()
    {
        using (var garage = new MenuRun(folder.DataDir, folder.ConfigDir))
        {
            var g = garage.Garage;
            g.nextcar();
            g.nextcar();
            g.nextcar();
            garage.Profile.ownershipStatus[3] = 1;
            g.activatecar();
            g.setcontrolers(0);
            g.setaudiovolume(0.25f);
            g.setquality(1.5f);
            g.setpostpros(0.75f);
            g.loadtraining("training1");
            garage.Engine.Step();
        }

        using var next = new MenuRun(folder.DataDir, folder.ConfigDir);
        Assert.Equal(3f, ReadBack(next, "playerid"));
        Assert.Equal(0f, ReadBack(next, "controls"));
        Assert.Equal(0.25f, ReadBack(next, "volume"), 4);
        Assert.Equal(1f, ReadBack(next, "quality"));
        Assert.Equal(0.75f, ReadBack(next, "postpros"), 4);
        // The race scenes read these two: a training drive, offline.
        var text = File.ReadAllText(next.Engine.Prefs.FilePath);
        Assert.Contains("\"online\": 0", text);
        Assert.Contains("\"train\": 1", text);
        Assert.Equal(0, next.Engine.Prefs.GetInt("online", -1));
        Assert.Equal(1, next.Engine.Prefs.GetInt("train", -1));
    }
}
