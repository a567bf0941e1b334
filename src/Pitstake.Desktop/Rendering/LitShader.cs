using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The surface programs and their uniforms. It tries GLSL 330, then GLSL 100; if neither compiles the
/// scene is still drawn, in raylib's flat colours, rather than not at all. Beside the lit program there is
/// a cheaper one for matt surfaces (gloss 0), lit per corner; where it does not compile the lit one draws
/// them too. Each comes twice: plain, and with the screen effect's colour grading folded in, so a graded
/// view needs no colour work in the pass that puts it on the window.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly SurfaceProgram lit, matt;
    private readonly SurfaceProgram? gradedLit, gradedMatt;
    private SurfaceProgram activeLit, activeMatt;

    private LitShader(SurfaceProgram lit, SurfaceProgram? matt, SurfaceProgram? gradedLit, SurfaceProgram? gradedMatt, ShadingMode mode)
    {
        this.lit = activeLit = lit;
        this.matt = activeMatt = matt ?? lit;
        HasMatt = matt is not null;
        // Graded only as a whole: a graded lit program beside a plain matt one would grade half the view.
        if (gradedLit is not null && (gradedMatt is not null || !HasMatt))
        {
            this.gradedLit = gradedLit;
            this.gradedMatt = gradedMatt ?? gradedLit;
        }
        else
        {
            if (gradedLit is not null) Raylib.UnloadShader(gradedLit.Shader);
            if (gradedMatt is not null) Raylib.UnloadShader(gradedMatt.Shader);
        }
        Mode = mode;
    }

    /// <summary>The program raylib's material starts with.</summary>
    public Shader Shader => lit.Shader;

    public bool HasMatt { get; }
    public ShadingMode Mode { get; }
    public bool IsLit => Mode != ShadingMode.Unlit;

    /// <summary>The programs can fold the colour grading in (when they did not compile so, the screen pass grades).</summary>
    public bool CanGrade => gradedLit is not null;

    /// <summary>The surfaces of the frame being drawn are graded.</summary>
    public bool Grading { get; private set; }

    /// <summary>The best program the driver takes, starting at <paramref name="best"/>.</summary>
    public static LitShader Load(ShadingMode best, Log log)
    {
        if (best == ShadingMode.Glsl330)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex330, ShaderSources.Fragment330(false));
            if (Compiled(s))
                return new LitShader(new SurfaceProgram(s), LoadMatt(ShaderSources.MattVertex330(false), ShaderSources.MattFragment330, log),
                    LoadQuietly(ShaderSources.Vertex330, ShaderSources.Fragment330(true)),
                    LoadQuietly(ShaderSources.MattVertex330(true), ShaderSources.MattFragment330), ShadingMode.Glsl330);
            log.Warning("The GLSL 330 surface program did not compile; trying GLSL 100.");
            best = ShadingMode.Glsl100;
        }
        if (best == ShadingMode.Glsl100)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.Vertex100, ShaderSources.Fragment100(false));
            if (Compiled(s))
                return new LitShader(new SurfaceProgram(s), LoadMatt(ShaderSources.MattVertex100(false), ShaderSources.MattFragment100, log),
                    LoadQuietly(ShaderSources.Vertex100, ShaderSources.Fragment100(true)),
                    LoadQuietly(ShaderSources.MattVertex100(true), ShaderSources.MattFragment100), ShadingMode.Glsl100);
            log.Warning("No lit surface program compiled; drawing flat colours.");
        }
        return new LitShader(new SurfaceProgram(Raylib.LoadMaterialDefault().Shader), null, null, null, ShadingMode.Unlit);
    }

    private static SurfaceProgram? LoadMatt(string vertex, string fragment, Log log)
    {
        var s = LoadQuietly(vertex, fragment);
        if (s is null) log.Warning("The matt surface program did not compile; matt surfaces take the lit one.");
        return s;
    }

    private static SurfaceProgram? LoadQuietly(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        return Compiled(s) ? new SurfaceProgram(s) : null;
    }

    // A failed compile hands back raylib's default program instead of an error.
    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Picks the programs for the frame: graded at <paramref name="grade"/> when it grades anything and the
    /// graded programs compiled, plain otherwise. Call before <see cref="SetEnvironment"/>.
    /// </summary>
    public void UseGrade(in ColorGrade grade)
    {
        Grading = IsLit && !grade.IsNone && gradedLit is not null;
        activeLit = Grading ? gradedLit! : lit;
        activeMatt = Grading ? gradedMatt! : matt;
        if (!Grading) return;
        activeLit.SetGrade(grade);
        if (activeMatt != activeLit) activeMatt.SetGrade(grade);
    }

    public void SetEnvironment(Vector3 sunDirectionGl, Platform.Core.Color sun, Platform.Core.Color ambient, Platform.Core.Color fog, float fogStart, float fogEnd, Vector3 eyeGl)
    {
        if (!IsLit) return;
        var direction = Vector3.Normalize(sunDirectionGl);
        var range = new Vector2(fogStart, fogEnd);
        activeLit.SetEnvironment(direction, Rgb(sun), Rgb(ambient), Rgb(fog), range, eyeGl);
        if (activeMatt != activeLit) activeMatt.SetEnvironment(direction, Rgb(sun), Rgb(ambient), Rgb(fog), range, eyeGl);
    }

    public void SetSurface(float glossValue, bool isUnlit)
    {
        if (IsLit) activeLit.SetSurface(glossValue, isUnlit);
    }

    /// <summary>The program a surface with this gloss is drawn with.</summary>
    public Shader For(float glossValue, bool isUnlit) => glossValue <= 0f && !isUnlit ? activeMatt.Shader : activeLit.Shader;

    private static Vector3 Rgb(Platform.Core.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (!IsLit) return;
        Raylib.UnloadShader(lit.Shader);
        if (HasMatt) Raylib.UnloadShader(matt.Shader);
        if (gradedLit is not null) Raylib.UnloadShader(gradedLit.Shader);
        if (gradedMatt is not null && gradedMatt != gradedLit) Raylib.UnloadShader(gradedMatt.Shader);
    }
}
