using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

/// <summary>The look of a scene: sky, sun, ambient light and fog.</summary>
public sealed class SceneEnvironment
{
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.92f);
    public Color AmbientColor { get; set; } = new(0.38f, 0.40f, 0.45f);

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.85f);
    /// <summary>Fog begins and is complete at these distances from the camera, in metres.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 600f;

    /// <summary>A sky darker than this (its luminance) makes a dark look: night, or a room.</summary>
    public const float DarkSkyLuminance = 0.2f;

    /// <summary>A dark look: lamps glow and no sun shows in the sky.</summary>
    public bool IsDark => 0.2126f * SkyColor.R + 0.7152f * SkyColor.G + 0.0722f * SkyColor.B < DarkSkyLuminance;
}
