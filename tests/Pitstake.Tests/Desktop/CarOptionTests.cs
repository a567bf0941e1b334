/*
 * Runs the whole application headless in this process, with its data and config folders inside a
 * temporary one, and judges it by its log and the files it leaves. Each run lasts five frames and
 * must exit with 0.
 */
using Pitstake.Desktop.App;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;

namespace Pitstake.Tests.Desktop;

/// <summary>--car on the executable: the garage opens on that car for the run, and nothing of it is stored.</summary>
public sealed class CarOptionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-car-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Data => Path.Combine(dir, "data");
    private string Config => Path.Combine(dir, "config");

    private string RunMenu(params string[] extra)
    {
        var error = new StringWriter();
        int code = DesktopApp.Run(["--headless", "--frames", "5", "--data-dir", Data, "--config-dir", Config, .. extra], TextWriter.Null, error);
        // The error text serves as the message, so a failed start shows its reason in the test
        // result.
        Assert.True(code == 0, error.ToString());
        return File.ReadAllText(Path.Combine(Data, "pitstake.log"));
    }

    [Fact]
    public void The_garage_opens_on_the_car_given_and_keeps_the_stored_choice()
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        // Marks car 3 as owned while the active car stays 0, so the option and the stored choice
        // differ.
        form.ownershipStatus[3] = 1;
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "profile.json"), form.ToJson());

        var log = RunMenu("--car", "3");

        Assert.Contains("Garage: opens on car 3.", log);
        var stored = playerdataform.FromJson(File.ReadAllBytes(Path.Combine(Data, "profile.json")));
        Assert.Equal(0, stored.activeCar);
        // A run need not create prefs.json, so its text is read only if the file is there.
        Assert.DoesNotContain(prefkeys.playerid, File.Exists(Path.Combine(Config, "prefs.json")) ? File.ReadAllText(Path.Combine(Config, "prefs.json")) : "");

        // The next run without the option is back on the stored car.
        Assert.Contains("Garage: opens on car 0.", RunMenu());
    }
}
