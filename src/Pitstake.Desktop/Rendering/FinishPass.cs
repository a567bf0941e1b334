using System.Numerics;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>One variant of the screen effect's last pass and where its settings go.</summary>
internal sealed class FinishPass(FinishKind kind, Shader shader)
{
    private readonly int saturation = Raylib.GetShaderLocation(shader, "saturation");
    private readonly int contrast = Raylib.GetShaderLocation(shader, "contrast");
    private readonly int gradeLow = Raylib.GetShaderLocation(shader, "gradeLow");
    private readonly int gradeHigh = Raylib.GetShaderLocation(shader, "gradeHigh");
    private readonly int vignetteDepth = Raylib.GetShaderLocation(shader, "vignetteDepth");
    private readonly int viewTexel = Raylib.GetShaderLocation(shader, "viewTexel");

    public FinishKind Kind { get; } = kind;
    public Shader Shader { get; } = shader;
    public int Glow { get; } = Raylib.GetShaderLocation(shader, "glow");

    /// <summary>The vignette, and the colours too when this pass grades them.</summary>
    public void SetGrade(in ColorGrade grade)
    {
        Raylib.SetShaderValue(Shader, vignetteDepth, grade.VignetteDepth, ShaderUniformDataType.Float);
        if (!Kind.Grade) return;
        Raylib.SetShaderValue(Shader, saturation, grade.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, contrast, grade.Contrast, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, gradeLow, grade.Low, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, gradeHigh, grade.High, ShaderUniformDataType.Vec3);
    }

    /// <summary>Size of one texel of the view, which the edge smoothing reads around each pixel.</summary>
    public void SetViewTexel(Texture2D view) =>
        Raylib.SetShaderValue(Shader, viewTexel, new Vector2(1f / view.Width, 1f / view.Height), ShaderUniformDataType.Vec2);
}
