using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Puts the 3D view, drawn off screen, onto the window: scaled up with smoothing when it was drawn at a lower
/// resolution, through the screen effect when post-processing is on, and with its edges smoothed when the
/// quality asks for it. The glow is gathered at a quarter of the window each way, so the pass over every
/// window pixel reads only two smoothed texels for it. A driver that takes none of the programs still gets
/// the picture, plain.
/// </summary>
internal sealed class ScreenEffect : IDisposable
{
    /// <summary>The glow picture is this many times smaller than the window, each way.</summary>
    public const int GlowDivisor = 4;

    private readonly Shader glowShader;
    private readonly FinishPass[] passes = [];
    private readonly int glowTexel, glowStrength;
    private readonly ViewTarget glow = new();

    public ScreenEffect(Log log)
    {
        if (!Load(ScreenEffectSources.Vertex330, ScreenEffectSources.Glow330, ScreenEffectSources.Finish330, out glowShader, out passes)
            && !Load(ScreenEffectSources.Vertex100, ScreenEffectSources.Glow100, ScreenEffectSources.Finish100, out glowShader, out passes))
        {
            log.Warning("The screen effect program did not compile; post-processing and edge smoothing are off.");
            return;
        }
        Available = true;
        glowTexel = Raylib.GetShaderLocation(glowShader, "texel");
        glowStrength = Raylib.GetShaderLocation(glowShader, "strength");
    }

    /// <summary>The effect programs compiled.</summary>
    public bool Available { get; }

    private static bool Load(string vertex, string glowFragment, Func<FinishKind, bool, string> finishFragment, out Shader glowPass, out FinishPass[] finish)
    {
        glowPass = Raylib.LoadShaderFromMemory(vertex, glowFragment);
        finish = FinishKind.All.Select(k => new FinishPass(k, LoadFinish(vertex, finishFragment, k))).ToArray();
        Shader[] all = [glowPass, .. finish.Select(p => p.Shader)];
        if (all.All(Compiled)) return true;
        foreach (var s in all.Where(Compiled)) Raylib.UnloadShader(s);
        finish = [];
        return false;
    }

    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The edge smoothing by gathers where the driver has them, by smoothed taps where not.</summary>
    private static Shader LoadFinish(string vertex, Func<FinishKind, bool, string> fragment, FinishKind kind)
    {
        if (kind.Smooth)
        {
            var gathered = Raylib.LoadShaderFromMemory(vertex, fragment(kind, true));
            if (Compiled(gathered)) return gathered;
        }
        return Raylib.LoadShaderFromMemory(vertex, fragment(kind, false));
    }

    private FinishPass? PassFor(FinishKind kind)
    {
        foreach (var p in passes)
            if (p.Kind == kind) return p;
        return null;
    }

    /// <summary>
    /// Draws the view over the whole window, through the effect at <paramref name="grade"/> (none: no glow
    /// or vignette), its colours graded here unless <paramref name="surfacesGraded"/> says the surfaces were
    /// drawn graded, its edges smoothed when <paramref name="smoothEdges"/> is set.
    /// </summary>
    public void Present(RenderTexture2D view, int width, int height, in ColorGrade grade, bool surfacesGraded, bool smoothEdges)
    {
        var texture = view.Texture;
        var target = new Rectangle(0, 0, width, height);
        bool glowing = Available && !grade.IsNone && GatherGlow(texture, width, height, grade);
        bool smooth = Available && smoothEdges;
        var pass = glowing || smooth ? PassFor(new FinishKind(glowing, glowing && !surfacesGraded, smooth)) : null;
        // Read one to one, each pixel takes its own texel: the nearest one is that texel, for less work than
        // the smoothed read, which scaling up and the edge smoothing's in-between taps need.
        SetViewFilter(texture, !smooth && texture.Width == width && texture.Height == height ? TextureFilter.Point : TextureFilter.Bilinear);
        if (pass is not null)
        {
            Raylib.BeginShaderMode(pass.Shader);
            if (glowing)
            {
                pass.SetGrade(grade);
                Raylib.SetShaderValueTexture(pass.Shader, pass.Glow, glow.Texture.Texture);
            }
            if (smooth) pass.SetViewTexel(texture);
        }
        DrawOpaque(texture, Flipped(texture), target);
        if (pass is not null) Raylib.EndShaderMode();
    }

    // Set every time rather than remembered: a view target made anew (the window resized) starts smoothed.
    private static void SetViewFilter(Texture2D texture, TextureFilter filter) => Raylib.SetTextureFilter(texture, filter);

    /// <summary>
    /// The view covers what it is drawn over, so it is drawn without blending: blending would read back every
    /// pixel under it first, a large part of a full-window pass on a software renderer.
    /// </summary>
    private static void DrawOpaque(Texture2D texture, Rectangle source, Rectangle target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Render textures hold the picture bottom row first, the way OpenGL draws; a 2D draw puts the first row
    /// on top. So a view is drawn with its rows turned round, onto the window or into another render texture.
    /// </summary>
    private static Rectangle Flipped(Texture2D t) => new(0, 0, t.Width, -t.Height);

    /// <summary>
    /// The bright parts of the view, small and soft, scaled by the strength; stored the same way up as the
    /// view, so both are read with the same coordinates.
    /// </summary>
    private bool GatherGlow(Texture2D view, int width, int height, in ColorGrade grade)
    {
        int w = Math.Max(1, width / GlowDivisor), h = Math.Max(1, height / GlowDivisor);
        if (!glow.Ensure(w, h)) return false;
        Raylib.BeginTextureMode(glow.Texture);
        Raylib.SetShaderValue(glowShader, glowTexel, new Vector2(1.5f / w, 1.5f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glowShader, glowStrength, grade.Strength, ShaderUniformDataType.Float);
        // The taps read between texels, smoothed.
        SetViewFilter(view, TextureFilter.Bilinear);
        Raylib.BeginShaderMode(glowShader);
        DrawOpaque(view, Flipped(view), new Rectangle(0, 0, w, h));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        return true;
    }

    public void Dispose()
    {
        glow.Dispose();
        if (!Available) return;
        Raylib.UnloadShader(glowShader);
        foreach (var p in passes) Raylib.UnloadShader(p.Shader);
    }
}
