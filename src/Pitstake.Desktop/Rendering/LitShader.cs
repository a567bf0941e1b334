using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The surface program and its uniforms. It tries GLSL 330, then GLSL 100; if neither compiles the
/// scene is still drawn, in raylib's flat colours, rather than not at all.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly int sunDirection, sunColor, ambientColor, fogColor, fogRange, viewPos, gloss, unlit;

    private LitShader(Shader shader, ShadingMode mode)
    {
        Shader = shader;
        Mode = mode;
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        gloss = Raylib.GetShaderLocation(shader, "gloss");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    public Shader Shader { get; }
    public ShadingMode Mode { get; }
    public bool IsLit => Mode != ShadingMode.Unlit;

    /// <summary>The best program the driver takes, starting at <paramref name="best"/>.</summary>
    public static LitShader Load(ShadingMode best, Log log)
    {
        if (best == ShadingMode.Glsl330)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex330, ShaderSources.Fragment330);
            if (Compiled(s)) return new LitShader(s, ShadingMode.Glsl330);
            log.Warning("The GLSL 330 surface program did not compile; trying GLSL 100.");
            best = ShadingMode.Glsl100;
        }
        if (best == ShadingMode.Glsl100)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex100, ShaderSources.Fragment100);
            if (Compiled(s)) return new LitShader(s, ShadingMode.Glsl100);
            log.Warning("No lit surface program compiled; drawing flat colours.");
        }
        return new LitShader(Raylib.LoadMaterialDefault().Shader, ShadingMode.Unlit);
    }

    // A failed compile hands back raylib's default program instead of an error.
    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void SetEnvironment(Vector3 sunDirectionGl, Platform.Core.Color sun, Platform.Core.Color ambient, Platform.Core.Color fog, float fogStart, float fogEnd, Vector3 eyeGl)
    {
        if (!IsLit) return;
        Set(sunDirection, Vector3.Normalize(sunDirectionGl));
        Set(sunColor, Rgb(sun));
        Set(ambientColor, Rgb(ambient));
        Set(fogColor, Rgb(fog));
        Raylib.SetShaderValue(Shader, fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Set(viewPos, eyeGl);
    }

    public void SetSurface(float glossValue, bool isUnlit)
    {
        if (!IsLit) return;
        Raylib.SetShaderValue(Shader, gloss, Math.Clamp(glossValue, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Platform.Core.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
