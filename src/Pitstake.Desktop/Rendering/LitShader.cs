using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The surface programs and their uniforms. It tries GLSL 330, then GLSL 100; if neither compiles the
/// scene is still drawn, in raylib's flat colours, rather than not at all. Beside the lit program there is
/// a cheaper one for matt surfaces (gloss 0), lit per corner; where it does not compile the lit one draws
/// them too.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly int sunDirection, sunColor, ambientColor, fogColor, fogRange, viewPos, gloss, unlit;
    private readonly int mattSunDirection, mattSunColor, mattAmbientColor, mattFogColor, mattFogRange, mattViewPos;

    private LitShader(Shader shader, Shader? matt, ShadingMode mode)
    {
        Shader = shader;
        Matt = matt ?? shader;
        HasMatt = matt is not null;
        Mode = mode;
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        gloss = Raylib.GetShaderLocation(shader, "gloss");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        if (matt is { } m)
        {
            mattSunDirection = Raylib.GetShaderLocation(m, "sunDirection");
            mattSunColor = Raylib.GetShaderLocation(m, "sunColor");
            mattAmbientColor = Raylib.GetShaderLocation(m, "ambientColor");
            mattFogColor = Raylib.GetShaderLocation(m, "fogColor");
            mattFogRange = Raylib.GetShaderLocation(m, "fogRange");
            mattViewPos = Raylib.GetShaderLocation(m, "viewPos");
        }
    }

    public Shader Shader { get; }

    /// <summary>The program for lit surfaces with gloss 0 (the lit program itself when the matt one did not compile).</summary>
    public Shader Matt { get; }

    public bool HasMatt { get; }
    public ShadingMode Mode { get; }
    public bool IsLit => Mode != ShadingMode.Unlit;

    /// <summary>The best program the driver takes, starting at <paramref name="best"/>.</summary>
    public static LitShader Load(ShadingMode best, Log log)
    {
        if (best == ShadingMode.Glsl330)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex330, ShaderSources.Fragment330);
            if (Compiled(s)) return new LitShader(s, LoadMatt(ShaderSources.MattVertex330, ShaderSources.MattFragment330, log), ShadingMode.Glsl330);
            log.Warning("The GLSL 330 surface program did not compile; trying GLSL 100.");
            best = ShadingMode.Glsl100;
        }
        if (best == ShadingMode.Glsl100)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex100, ShaderSources.Fragment100);
            if (Compiled(s)) return new LitShader(s, LoadMatt(ShaderSources.MattVertex100, ShaderSources.MattFragment100, log), ShadingMode.Glsl100);
            log.Warning("No lit surface program compiled; drawing flat colours.");
        }
        return new LitShader(Raylib.LoadMaterialDefault().Shader, null, ShadingMode.Unlit);
    }

    private static Shader? LoadMatt(string vertex, string fragment, Log log)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Compiled(s)) return s;
        log.Warning("The matt surface program did not compile; matt surfaces take the lit one.");
        return null;
    }

    // A failed compile hands back raylib's default program instead of an error.
    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void SetEnvironment(Vector3 sunDirectionGl, Platform.Core.Color sun, Platform.Core.Color ambient, Platform.Core.Color fog, float fogStart, float fogEnd, Vector3 eyeGl)
    {
        if (!IsLit) return;
        var direction = Vector3.Normalize(sunDirectionGl);
        var range = new Vector2(fogStart, fogEnd);
        Set(Shader, sunDirection, direction);
        Set(Shader, sunColor, Rgb(sun));
        Set(Shader, ambientColor, Rgb(ambient));
        Set(Shader, fogColor, Rgb(fog));
        Raylib.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec2);
        Set(Shader, viewPos, eyeGl);
        if (!HasMatt) return;
        Set(Matt, mattSunDirection, direction);
        Set(Matt, mattSunColor, Rgb(sun));
        Set(Matt, mattAmbientColor, Rgb(ambient));
        Set(Matt, mattFogColor, Rgb(fog));
        Raylib.SetShaderValue(Matt, mattFogRange, range, ShaderUniformDataType.Vec2);
        Set(Matt, mattViewPos, eyeGl);
    }

    public void SetSurface(float glossValue, bool isUnlit)
    {
        if (!IsLit) return;
        Raylib.SetShaderValue(Shader, gloss, Math.Clamp(glossValue, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>The program a surface with this gloss is drawn with.</summary>
    public Shader For(float glossValue, bool isUnlit) => glossValue <= 0f && !isUnlit ? Matt : Shader;

    private static void Set(Shader program, int location, Vector3 value) => Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Platform.Core.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (!IsLit) return;
        Raylib.UnloadShader(Shader);
        if (HasMatt) Raylib.UnloadShader(Matt);
    }
}
