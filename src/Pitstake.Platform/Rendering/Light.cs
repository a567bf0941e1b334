using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light in the scene. The first active directional light is the sun.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light, in metres.</summary>
    public float Range { get; set; } = 10f;
}
