namespace Pitstake.Desktop.Rendering;

/// <summary>How the 3D pass shades: our GLSL 330 program, its GLSL 100 twin for older drivers, or raylib's flat colours.</summary>
public enum ShadingMode { Glsl330, Glsl100, Unlit }
