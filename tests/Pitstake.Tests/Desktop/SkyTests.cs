/*
 * Checks the sky's sums without drawing: SkyGradient gives a colour for a height, and SkyView maps
 * between points of the picture and directions. The gradient tests take their colours from a scene
 * loaded by LoadedLook and, for tracks, compare them with the look in the track's own data. The
 * view tests build a camera from its forward, right and up vectors, a field of view in degrees and
 * an aspect ratio. Points of the picture run from 0 to 1, with v growing downwards.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Game.content;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The sky's colours by height, taken from each scene's look, and where the painter puts the horizon and the sun.</summary>
public sealed class SkyTests
{
    public static TheoryData<string> TrackScenes() => new() { scenenames.testnet1, scenenames.testnet2, scenenames.testnet3, scenenames.training1, scenenames.training2 };

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void The_sky_rises_from_the_tracks_fog_at_the_horizon_to_its_sky_at_the_zenith(string scene)
    {
        var look = TrackCatalog.Load(TrackCatalog.ForScene(scene)!).Look;
        var env = LoadedLook(scene);

        // Heights below the horizon stay at the fog colour and do not run on past it.
        AssertClose(look.Fog, SkyGradient.At(env, -0.5f));
        AssertClose(look.Fog, SkyGradient.At(env, 0f));
        AssertClose(look.Sky, SkyGradient.At(env, 1f));
        // Away from the fog all the way up, without overshooting the sky.
        float last = 0f;
        // Twenty heights from 0.05 to 1. The distance from the fog may not shrink from one to the
        // next, and the distance to the sky may not exceed the whole way from fog to sky; 1e-5
        // allows for float rounding.
        for (int i = 1; i <= 20; i++)
        {
            var c = SkyGradient.At(env, i / 20f);
            float fromFog = Distance(c, look.Fog);
            Assert.True(fromFog >= last - 1e-5f, $"at {i / 20f}: {fromFog} after {last}");
            Assert.True(Distance(c, look.Sky) <= Distance(look.Fog, look.Sky) + 1e-5f);
            last = fromFog;
        }
        // A hazy band low down, clear sky well before the top.
        Assert.True(Distance(SkyGradient.At(env, 0.5f), look.Sky) < 0.2f * Distance(look.Fog, look.Sky));
        Assert.True(SkyGradient.ShowsSun(env));
    }

    [Fact]
    public void The_dark_garage_shows_no_sun()
    {
        var env = LoadedLook(scenenames.netmain);
        Assert.True(env.IsDark);
        Assert.False(SkyGradient.ShowsSun(env));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(-15f)]
    public void The_horizon_crosses_the_picture_where_the_cameras_pitch_puts_it(float pitchUpDegrees)
    {
        float pitch = pitchUpDegrees * MathF.PI / 180f;
        // Forward and up are turned together about the x axis, so they stay at right angles: 10°
        // up gives forward (0, 0.174, 0.985) and up (0, 0.985, -0.174).
        var forward = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch));
        var view = SkyView.Of(forward, Vector3.UnitX, up, 60f, 16f / 9f);
        // Looking up moves the horizon down the picture, looking down moves it up.
        float horizon = 0.5f + MathF.Tan(pitch) / (2f * view.TanHalfHeight);
        // If the half height is tan 30° = 0.577, 10° up puts the horizon at 0.5 + 0.176 / 1.155 =
        // 0.653. The camera has no roll, so the height is the same at the left edge, near the
        // middle and at the right edge.
        foreach (float u in new[] { 0f, 0.3f, 1f })
        {
            Assert.Equal(0f, view.Ray(u, horizon).Y, 4);
            Assert.True(view.Ray(u, horizon - 0.05f).Y > 0f);
            Assert.True(view.Ray(u, horizon + 0.05f).Y < 0f);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.95f, 0.02f)]
    public void A_direction_seen_at_a_point_of_the_picture_maps_back_to_it(float u, float v)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.1f);
        var view = SkyView.Of(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(new Vector3(0f, 1f, 0f), rotation), 55f, 1.5f);
        // A direction and its opposite lie on one line through the eye and would project to the
        // same point, so ToPicture's result has to tell them apart.
        Assert.True(view.ToPicture(view.Ray(u, v), out var back));
        Assert.Equal(u, back.X, 4);
        Assert.Equal(v, back.Y, 4);
        Assert.False(view.ToPicture(-view.Ray(u, v), out _), "behind the eye");
    }

    [Fact]
    public void Looking_at_the_sun_puts_its_disc_in_the_middle_and_to_the_right_means_right()
    {
        var env = new SceneEnvironment { SunDirection = Vector3.Normalize(new Vector3(0f, -0.5f, -1f)) };
        // SunDirection is the way the light travels, so the sun itself is seen the opposite way.
        var toSun = -env.SunDirection;
        // Forward cross right gives an up of (0, 0.894, -0.447) here; swapping the two would turn
        // the picture upside down.
        var view = SkyView.Of(toSun, Vector3.UnitX, Vector3.Normalize(Vector3.Cross(toSun, Vector3.UnitX)), 60f, 16f / 9f);
        Assert.True(view.ToPicture(toSun, out var at));
        Assert.Equal(0.5f, at.X, 4);
        Assert.Equal(0.5f, at.Y, 4);
        Assert.True(view.ToPicture(Vector3.Normalize(toSun + 0.1f * Vector3.UnitX), out var right));
        Assert.True(right.X > 0.5f);
    }

    private static SceneEnvironment LoadedLook(string scene)
    {
        using var engine = TestEngine.Create();
        GameContent.Install(engine);
        engine.Scenes.LoadNow(scene);
        var env = engine.ActiveScene.Environment;
        // The engine is disposed when this method returns, so the look goes into a fresh
        // environment. Only these four values are carried over; the rest keep their defaults.
        return new SceneEnvironment { SkyColor = env.SkyColor, FogColor = env.FogColor, SunColor = env.SunColor, SunDirection = env.SunDirection };
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static void AssertClose(Color expected, Color actual) => Assert.True(Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");
}
