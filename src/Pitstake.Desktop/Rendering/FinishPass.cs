using System.Numerics;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>One variant of the screen effect's last pass and where its settings go.</summary>
internal sealed class FinishPass(Shader shader)
{
    private readonly int saturation = Raylib.GetShaderLocation(shader, "saturation");
    private readonly int contrast = Raylib.GetShaderLocation(shader, "contrast");
    private readonly int gradeLow = Raylib.GetShaderLocation(shader, "gradeLow");
    private readonly int gradeHigh = Raylib.GetShaderLocation(shader, "gradeHigh");
    private readonly int vignetteDepth = Raylib.GetShaderLocation(shader, "vignetteDepth");
    private readonly int viewTexel = Raylib.GetShaderLocation(shader, "viewTexel");

    public Shader Shader { get; } = shader;
    public int Glow { get; } = Raylib.GetShaderLocation(shader, "glow");

    /// <summary>
    /// The grading at <paramref name="strength"/> 0..1, worked out once here rather than for every pixel:
    /// a touch more colour and contrast, cool shadows and warm lights, corners a fifth darker at full strength.
    /// </summary>
    public void SetGrade(float strength)
    {
        Raylib.SetShaderValue(Shader, saturation, 1f + 0.06f * strength, ShaderUniformDataType.Float);
        // (c - 0.5) * 1.06 + 0.5, mixed in by the strength.
        Raylib.SetShaderValue(Shader, contrast, new Vector2(1f + 0.06f * strength, -0.03f * strength), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, gradeLow, Vector3.Lerp(Vector3.One, new Vector3(0.985f, 0.995f, 1.015f), strength), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, gradeHigh, Vector3.Lerp(Vector3.One, new Vector3(1.02f, 1f, 0.975f), strength), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, vignetteDepth, 0.2f * strength, ShaderUniformDataType.Float);
    }

    /// <summary>Size of one texel of the view, which the edge smoothing reads around each pixel.</summary>
    public void SetViewTexel(Texture2D view) =>
        Raylib.SetShaderValue(Shader, viewTexel, new Vector2(1f / view.Width, 1f / view.Height), ShaderUniformDataType.Vec2);
}
