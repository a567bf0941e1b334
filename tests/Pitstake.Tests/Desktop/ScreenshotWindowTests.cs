using System.Text.RegularExpressions;
using Pitstake.Desktop.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The screenshot key in the real window: the pictures it saves, looked at.</summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-shot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void The_key_saves_pngs_of_the_frame_without_the_interface_and_two_in_one_frame_are_two_files()
    {
        var data = Path.Combine(dir, "data");
        var last = Path.Combine(dir, "last.png");
        var (code, output) = WindowHost.Run(
            ["--scene", ShotCheckScene.Name, "--frames", $"{ShotCheckScene.PressFrame + 20}", "--fixed-step", "--max-fps", "0",
             "--screenshot", last, "--data-dir", data, "--config-dir", Path.Combine(dir, "config")], dir);
        Assert.True(code == 0, output);

        // Both components answered the one press; their generators drew the same number, so one drew again.
        var files = Directory.GetFiles(Path.Combine(data, "screenshots"));
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(new Regex(@"^Screen0\.\d+\.png$"), Path.GetFileName(f)));
        Assert.Equal(2, Regex.Count(output, "Screenshot saved to .*screenshots"));

        foreach (var file in files)
        {
            var image = Screenshot.Load(file);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The 3D view is there: the red cube at +x on the right half.
            var red = image.Where(c => c.R > 0.3f && c.G < 0.15f && c.B < 0.15f);
            Assert.True(red.Count > 5000 && red.All(p => p.X > 640), $"{Path.GetFileName(file)}: {red.Count} red pixels");
            // The interface was hidden for the picture: no black title top left.
            Assert.True(Title(image) < 50, $"{Path.GetFileName(file)}: the title is in the picture");
        }
        // And back for the frames after it.
        Assert.True(Title(Screenshot.Load(last)) > 500, "the title did not come back");
    }

    private static int Title(Screenshot image) => image.Where(c => c.R < 0.1f && c.G < 0.1f && c.B < 0.1f, 0, 0, 640, 120).Count;
}
