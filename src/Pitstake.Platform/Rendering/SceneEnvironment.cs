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
}
