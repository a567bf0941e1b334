using System.Numerics;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws ground shadows: each caster's <see cref="ShadowOutline"/> laid a hair above the ground, dark and
/// translucent, with a soft edge that fades out. One small polygon per car, drawn once per pixel, instead of
/// a second view of the scene from the sun.
/// </summary>
internal sealed class ShadowPainter
{
    /// <summary>How far above the ground the shadow lies, in metres: enough that the ground never shows through it.</summary>
    public const float Lift = 0.04f;

    private readonly ShadowOutline outline = new();

    /// <summary>Shadows drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <param name="fogStart">With <paramref name="fogEnd"/>: a shadow fades as the ground under it fades into the fog.</param>
    public void Draw(SceneSnapshot view, BodyInterpolator? bodies, Vector3 sunDirection, Platform.Core.Color sun, Platform.Core.Color ambient, Vector3 eye, float fogStart, float fogEnd)
    {
        DrawnLastFrame = 0;
        if (view.Shadows.Count == 0 || sunDirection.LengthSquared() < 1e-12f) return;
        var light = Vector3.Normalize(sunDirection);
        float sunLuma = Luma(sun), ambientLuma = Luma(ambient);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var caster in view.Shadows)
        {
            var shadow = caster.Shadow;
            var origin = (bodies?.DrawingMatrix(shadow.Transform) ?? shadow.Transform.LocalToWorld).Translation;
            if (!shadow.FindGround(origin, out var ground, out var normal)) continue;
            float across = Vector3.Dot(light, normal);
            // The sun low over this ground throws long thin shadows a flat outline cannot follow.
            if (across > -0.15f) continue;
            // What the sun adds to the ground is what the shadow takes away; the fog takes the rest.
            float lit = ambientLuma + sunLuma * -across;
            float fog = Math.Clamp((Vector3.Distance(eye, ground) - fogStart) / MathF.Max(fogEnd - fogStart, 1e-3f), 0f, 1f);
            float darkness = Math.Clamp(shadow.Darkness, 0f, 1f) * (lit > 1e-4f ? sunLuma * -across / lit : 0f) * (1f - fog);
            if (darkness <= 0.01f || !outline.Find(view, caster, bodies, light, ground, normal)) continue;
            Paint(darkness, MathF.Max(shadow.Softness, 0f));
            DrawnLastFrame++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The outline as a fan at full darkness, and a ring round it fading to nothing <paramref name="softness"/> further out.</summary>
    private void Paint(float darkness, float softness)
    {
        int corners = outline.Count;
        byte alpha = (byte)Math.Clamp(MathF.Round(darkness * 255f), 0f, 255f);
        Rlgl.CheckRenderBatchLimit(corners * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 1; i + 1 < corners; i++)
        {
            Corner(outline[0], alpha);
            Corner(outline[i], alpha);
            Corner(outline[i + 1], alpha);
        }
        if (softness > 0f)
            for (int i = 0; i < corners; i++)
            {
                int j = (i + 1) % corners;
                var a = outline[i];
                var b = outline[j];
                var outA = a + outline.Outward(i) * softness;
                var outB = b + outline.Outward(j) * softness;
                Corner(a, alpha);
                Corner(b, alpha);
                Corner(outB, 0);
                Corner(a, alpha);
                Corner(outB, 0);
                Corner(outA, 0);
            }
        Rlgl.End();
    }

    private void Corner(Vector2 at, byte alpha)
    {
        var p = outline.World(at, Lift);
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float Luma(Platform.Core.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
