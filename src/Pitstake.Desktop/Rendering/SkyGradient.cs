using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The sky's colour by height above the horizon: the fog's colour at and below it, so distant land fades
/// into the sky without a seam, rising quickly to the look's sky colour at the zenith.
/// </summary>
internal static class SkyGradient
{
    /// <summary>The sun's disc, drawn larger than life so it reads at game size: half its width, in degrees.</summary>
    public const float SunRadiusDegrees = 1.8f;

    /// <summary>The glow round the disc, as a multiple of its radius.</summary>
    public const float GlowScale = 5f;

    /// <summary>Colour of the sky in a direction whose upward component is <paramref name="elevationSine"/>.</summary>
    public static Color At(SceneEnvironment env, float elevationSine)
    {
        if (elevationSine <= 0f) return env.FogColor;
        float e = MathF.Min(elevationSine, 1f);
        // Most of the change happens in the first 30 degrees: a hazy band, then clear sky.
        float t = 1f - (1f - e) * (1f - e) * (1f - e);
        return Color.Lerp(env.FogColor, env.SkyColor, t);
    }

    /// <summary>The sun's disc colour: its light, whitened, as a bright sun looks.</summary>
    public static Color SunDisc(SceneEnvironment env) => Color.Lerp(env.SunColor, Color.White, 0.6f);

    /// <summary>A dark look (night, indoors) shows no sun in its sky.</summary>
    public static bool ShowsSun(SceneEnvironment env) => !env.IsDark;
}
