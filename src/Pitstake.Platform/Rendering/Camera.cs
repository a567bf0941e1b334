using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

/// <summary>What the window shows: the highest-depth enabled camera draws the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public int Depth { get; set; }
}
