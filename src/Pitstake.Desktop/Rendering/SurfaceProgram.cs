/*
 * Looks up a shader's uniform locations once, at construction, so that later calls only send
 * values. Scene light, colour grade and surface settings go through separate methods, so each
 * group can be resent alone. A uniform keeps its last value until it is set again, so set whatever
 * differs before drawing with the shader. The shader arrives already loaded, and this class does
 * not unload it.
 */
using System.Numerics;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>One compiled surface program and where its settings go.</summary>
internal sealed class SurfaceProgram(Shader shader)
{
    /// <summary>
    /// Each name must match the uniform's spelling in the shader source; a name the linked program
    /// lacks gives -1, and setting that location has no effect.
    /// </summary>
    private readonly int sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
    private readonly int sunColor = Raylib.GetShaderLocation(shader, "sunColor");
    private readonly int ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
    private readonly int fogColor = Raylib.GetShaderLocation(shader, "fogColor");
    private readonly int fogRange = Raylib.GetShaderLocation(shader, "fogRange");
    private readonly int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
    private readonly int gloss = Raylib.GetShaderLocation(shader, "gloss");
    private readonly int unlit = Raylib.GetShaderLocation(shader, "unlit");
    private readonly int gradeSaturation = Raylib.GetShaderLocation(shader, "gradeSaturation");
    private readonly int gradeContrast = Raylib.GetShaderLocation(shader, "gradeContrast");
    private readonly int gradeLow = Raylib.GetShaderLocation(shader, "gradeLow");
    private readonly int gradeHigh = Raylib.GetShaderLocation(shader, "gradeHigh");

    public Shader Shader { get; } = shader;

    public void SetEnvironment(Vector3 direction, Vector3 sun, Vector3 ambient, Vector3 fog, Vector2 range, Vector3 eyeGl)
    {
        Set(sunDirection, direction);
        Set(sunColor, sun);
        Set(ambientColor, ambient);
        Set(fogColor, fog);
        Raylib.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec2);
        Set(viewPos, eyeGl);
    }

    public void SetGrade(in ColorGrade grade)
    {
        Raylib.SetShaderValue(Shader, gradeSaturation, grade.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, gradeContrast, grade.Contrast, ShaderUniformDataType.Vec2);
        Set(gradeLow, grade.Low);
        Set(gradeHigh, grade.High);
    }

    /// <summary>
    /// Gloss is held to 0..1, so 1.5 is sent as 1. The flag travels as a float, 1 or 0, to match
    /// the Float type given.
    /// </summary>
    public void SetSurface(float glossValue, bool isUnlit)
    {
        Raylib.SetShaderValue(Shader, gloss, Math.Clamp(glossValue, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The Vec3 tag must agree with the uniform's declared type, or OpenGL rejects the value.
    /// </summary>
    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
}
