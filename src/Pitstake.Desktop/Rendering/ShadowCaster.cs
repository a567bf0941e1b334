using Pitstake.Platform.Rendering;

namespace Pitstake.Desktop.Rendering;

/// <summary>A ground shadow and the renderers it outlines: <see cref="SceneSnapshot.Renderers"/> from First up to End.</summary>
public readonly record struct ShadowCaster(GroundShadow Shadow, int First, int End);
