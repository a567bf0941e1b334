using System.Numerics;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Puts the 3D view, drawn off screen, onto the window: scaled up with smoothing when it was drawn at a lower
/// resolution, and through the screen effect when post-processing is on. A driver that takes neither program
/// still gets the picture, without the effect.
/// </summary>
internal sealed class ScreenEffect : IDisposable
{
    private readonly Shader shader;
    private readonly int strength, texel;

    public ScreenEffect(Log log)
    {
        var s = Raylib.LoadShaderFromMemory(ScreenEffectSources.Vertex330, ScreenEffectSources.Fragment330);
        if (!Compiled(s))
        {
            s = Raylib.LoadShaderFromMemory(ScreenEffectSources.Vertex100, ScreenEffectSources.Fragment100);
            if (!Compiled(s))
            {
                log.Warning("The screen effect program did not compile; post-processing is off.");
                return;
            }
        }
        shader = s;
        Available = true;
        strength = Raylib.GetShaderLocation(shader, "strength");
        texel = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>The effect program compiled.</summary>
    public bool Available { get; }

    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws the view over the whole window, through the effect at <paramref name="amount"/> (0 = none).</summary>
    public void Present(RenderTexture2D view, int width, int height, float amount)
    {
        var texture = view.Texture;
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var target = new Rectangle(0, 0, width, height);
        bool effect = Available && amount > 0f;
        if (effect)
        {
            Raylib.SetShaderValue(shader, strength, Math.Clamp(amount, 0f, 1f), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, texel, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(shader);
        }
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (effect) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(shader);
    }
}
