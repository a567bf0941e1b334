using Pitstake.Contracts;
using Pitstake.Desktop.Diagnostics;
using Pitstake.Game.services;
using Pitstake.Services.Client.Ads;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The house adverts over the menu in the real window (Xvfb): the interstitial at start, the rewarded countdown.</summary>
public sealed class AdvertWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-advert-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Screenshot Launch(string scene)
    {
        var shot = Path.Combine(dir, scene + ".png");
        // 90 fixed frames: 1.5 s of game time into the advert, whatever the machine's speed.
        var (code, output) = WindowHost.Run(
            ["--scene", scene, "--frames", "90", "--fixed-step", "--max-fps", "0", "--screenshot", shot,
             "--data-dir", Path.Combine(dir, scene, "data"), "--config-dir", Path.Combine(dir, scene, "config")],
            dir);
        Assert.True(code == 0, output);
        return Screenshot.Load(shot);
    }

    private static (float R, float G, float B) MeanColor(Screenshot image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = image[x, y];
                r += c.R;
                g += c.G;
                b += c.B;
            }
        double n = (x1 - x0) * (y1 - y0);
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    private static float Luma((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static void AssertNear(Platform.Core.Color expected, (float R, float G, float B) seen)
    {
        Assert.InRange(seen.R, expected.R - 0.08f, expected.R + 0.08f);
        Assert.InRange(seen.G, expected.G - 0.08f, expected.G + 0.08f);
        Assert.InRange(seen.B, expected.B - 0.08f, expected.B + 0.08f);
    }

    [WindowTheory]
    [InlineData(AdvertCheckScene.Interstitial)]
    [InlineData(AdvertCheckScene.Video)]
    public void The_advert_covers_the_menu_with_its_subject_in_the_subjects_colour(string scene)
    {
        var image = Launch(scene);
        bool video = scene == AdvertCheckScene.Video;
        var subject = video ? new AdSubject(AdSubject.Car, 3) : new AdSubject(AdSubject.Track, 2);

        // The art panel, left of its centred name: the subject's own colour.
        AssertNear(new HouseAdArt().Describe(subject).Color, MeanColor(image, 300, 185, 420, 350));
        // The garage round the card is dimmed under the cover.
        Assert.True(Luma(MeanColor(image, 0, 0, 1280, 110)) < 0.12f);
        // The countdown line in the accent orange, under the advert's line.
        Assert.True(image.Where(c => c.R > 0.8f && c.G is > 0.5f and < 0.85f && c.B < 0.4f, 480, 475, 800, 505).Count > 40);
        // A rewarded view offers its skip from the start; an interstitial's close comes after 3 s, not at 1.5 s.
        int buttonPixels = image.Where(c => Luma(c) > 0.7f, 520, 530, 760, 565).Count;
        if (video) Assert.True(buttonPixels > 100, $"{buttonPixels} light pixels where the skip's label stands");
        else Assert.Equal(0, buttonPixels);
    }
}
