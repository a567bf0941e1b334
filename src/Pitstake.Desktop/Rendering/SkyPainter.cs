using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Clears the view to the sky: the fog's colour, then a gradient up to the zenith over the part of the
/// picture that looks above the horizon, then the sun's disc and glow. Drawn flat before the 3D pass, with
/// no depth, so every surface covers it; a few dozen vertices, so a software renderer pays little more than
/// the clear itself.
/// </summary>
internal static class SkyPainter
{
    // Rows follow the gradient's curve closely enough; columns let a rolled horizon lean.
    private const int Columns = 4;
    private const int Rows = 16;
    private const int SunSegments = 32;

    public static void Paint(SceneEnvironment env, Platform.Rendering.Camera? camera, int width, int height, in ColorGrade grade)
    {
        Raylib.ClearBackground(SceneRenderer.ToRl(grade.Apply(camera is null ? env.SkyColor : env.FogColor)));
        if (camera is null || width <= 0 || height <= 0) return;
        var rotation = camera.Transform.Rotation;
        var view = SkyView.Of(
            Vector3.Transform(Vector3.UnitZ, rotation),
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(new Vector3(0f, 1f, 0f), rotation),
            camera.FieldOfView, width / (float)height);

        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // The gradient is opaque: without blending a software renderer writes it without reading back.
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Triangles);
        Gradient(env, view, width, height, grade);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (SkyGradient.ShowsSun(env))
        {
            Rlgl.Begin(DrawMode.Triangles);
            Sun(env, view, width, height, grade);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Gradient(SceneEnvironment env, SkyView view, int width, int height, in ColorGrade grade)
    {
        for (int row = 0; row < Rows; row++)
        {
            float v0 = row / (float)Rows, v1 = (row + 1) / (float)Rows;
            for (int col = 0; col < Columns; col++)
            {
                float u0 = col / (float)Columns, u1 = (col + 1) / (float)Columns;
                float e00 = view.Ray(u0, v0).Y, e10 = view.Ray(u1, v0).Y, e01 = view.Ray(u0, v1).Y, e11 = view.Ray(u1, v1).Y;
                // Wholly below the horizon: the clear's fog colour is already right.
                if (e00 <= 0f && e10 <= 0f && e01 <= 0f && e11 <= 0f) continue;
                // Counter-clockwise on the picture: top-left, bottom-left, bottom-right, then top-right.
                Corner(env, grade, e00, u0 * width, v0 * height);
                Corner(env, grade, e01, u0 * width, v1 * height);
                Corner(env, grade, e11, u1 * width, v1 * height);
                Corner(env, grade, e00, u0 * width, v0 * height);
                Corner(env, grade, e11, u1 * width, v1 * height);
                Corner(env, grade, e10, u1 * width, v0 * height);
            }
        }
    }

    private static void Corner(SceneEnvironment env, in ColorGrade grade, float elevation, float x, float y)
    {
        var c = SceneRenderer.ToRl(grade.Apply(SkyGradient.At(env, elevation)));
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex2f(x, y);
    }

    private static void Sun(SceneEnvironment env, SkyView view, int width, int height, in ColorGrade grade)
    {
        var toSun = -Vector3.Normalize(env.SunDirection);
        if (toSun.Y <= 0f || !view.ToPicture(toSun, out var at)) return;
        var centre = new Vector2(at.X * width, at.Y * height);
        float radius = MathF.Tan(SkyGradient.SunRadiusDegrees * MathF.PI / 180f) / view.TanHalfHeight * height / 2f;
        float glow = radius * SkyGradient.GlowScale;
        if (centre.X < -glow || centre.X > width + glow || centre.Y < -glow || centre.Y > height + glow) return;
        var disc = SceneRenderer.ToRl(grade.Apply(SkyGradient.SunDisc(env)));
        var halo = SceneRenderer.ToRl(grade.Apply(env.SunColor));
        Fan(centre, glow, halo, 110, halo, 0);
        Fan(centre, radius, disc, 255, disc, 255);
    }

    private static void Fan(Vector2 centre, float radius, Raylib_cs.Color inner, byte innerAlpha, Raylib_cs.Color outer, byte outerAlpha)
    {
        for (int i = 0; i < SunSegments; i++)
        {
            float a0 = MathF.Tau * i / SunSegments, a1 = MathF.Tau * (i + 1) / SunSegments;
            Rlgl.Color4ub(inner.R, inner.G, inner.B, innerAlpha);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outerAlpha);
            Rlgl.Vertex2f(centre.X + MathF.Cos(a1) * radius, centre.Y + MathF.Sin(a1) * radius);
            Rlgl.Vertex2f(centre.X + MathF.Cos(a0) * radius, centre.Y + MathF.Sin(a0) * radius);
        }
    }
}
