using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Puts the 3D view, drawn off screen, onto the window: scaled up with smoothing when it was drawn at a lower
/// resolution, and through the screen effect when post-processing is on. The glow is gathered at a quarter
/// of the window each way, so the pass over every window pixel reads only two smoothed texels. A driver that
/// takes neither program still gets the picture, without the effect.
/// </summary>
internal sealed class ScreenEffect : IDisposable
{
    /// <summary>The glow picture is this many times smaller than the window, each way.</summary>
    public const int GlowDivisor = 4;

    private readonly Shader glowShader, finishShader;
    private readonly int glowTexel, strength, glowMap;
    private readonly ViewTarget glow = new();

    public ScreenEffect(Log log)
    {
        if (!Load(ScreenEffectSources.Vertex330, ScreenEffectSources.Glow330, ScreenEffectSources.Finish330, out glowShader, out finishShader)
            && !Load(ScreenEffectSources.Vertex100, ScreenEffectSources.Glow100, ScreenEffectSources.Finish100, out glowShader, out finishShader))
        {
            log.Warning("The screen effect program did not compile; post-processing is off.");
            return;
        }
        Available = true;
        glowTexel = Raylib.GetShaderLocation(glowShader, "texel");
        strength = Raylib.GetShaderLocation(finishShader, "strength");
        glowMap = Raylib.GetShaderLocation(finishShader, "glow");
    }

    /// <summary>The effect programs compiled.</summary>
    public bool Available { get; }

    private static bool Load(string vertex, string glowFragment, string finishFragment, out Shader glowPass, out Shader finishPass)
    {
        glowPass = Raylib.LoadShaderFromMemory(vertex, glowFragment);
        finishPass = Raylib.LoadShaderFromMemory(vertex, finishFragment);
        if (Compiled(glowPass) && Compiled(finishPass)) return true;
        if (Compiled(glowPass)) Raylib.UnloadShader(glowPass);
        if (Compiled(finishPass)) Raylib.UnloadShader(finishPass);
        return false;
    }

    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws the view over the whole window, through the effect at <paramref name="amount"/> (0 = none).</summary>
    public void Present(RenderTexture2D view, int width, int height, float amount)
    {
        var texture = view.Texture;
        var target = new Rectangle(0, 0, width, height);
        bool effect = Available && amount > 0f && GatherGlow(texture, width, height);
        if (effect)
        {
            Raylib.SetShaderValue(finishShader, strength, Math.Clamp(amount, 0f, 1f), ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(finishShader);
            Raylib.SetShaderValueTexture(finishShader, glowMap, glow.Texture.Texture);
        }
        Raylib.DrawTexturePro(texture, Flipped(texture), target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (effect) Raylib.EndShaderMode();
    }

    /// <summary>
    /// Render textures hold the picture bottom row first, the way OpenGL draws; a 2D draw puts the first row
    /// on top. So a view is drawn with its rows turned round, onto the window or into another render texture.
    /// </summary>
    private static Rectangle Flipped(Texture2D t) => new(0, 0, t.Width, -t.Height);

    /// <summary>The bright parts of the view, small and soft; stored the same way up as the view, so both are read with the same coordinates.</summary>
    private bool GatherGlow(Texture2D view, int width, int height)
    {
        int w = Math.Max(1, width / GlowDivisor), h = Math.Max(1, height / GlowDivisor);
        if (!glow.Ensure(w, h)) return false;
        Raylib.BeginTextureMode(glow.Texture);
        Raylib.SetShaderValue(glowShader, glowTexel, new Vector2(1.5f / w, 1.5f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(glowShader);
        Raylib.DrawTexturePro(view, Flipped(view), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        return true;
    }

    public void Dispose()
    {
        glow.Dispose();
        if (!Available) return;
        Raylib.UnloadShader(glowShader);
        Raylib.UnloadShader(finishShader);
    }
}
