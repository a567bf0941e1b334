using System.Numerics;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Rendering;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws the engine's skid marks and particles inside the 3D pass, after the scene's own surfaces: marks as
/// dark see-through strips, smoke as soft camera-facing sprites farthest first, sparks added as light.
/// Everything goes through raylib's one dynamic vertex batch, grouped so the frame costs a draw call for
/// the marks, one for the smoke and one for the sparks; the sort's arrays are kept, so a warmed-up frame
/// allocates nothing.
/// </summary>
internal sealed class EffectsPainter : IDisposable
{
    private readonly Texture2D sprite = SoftSpriteTexture.Load();
    private float[] depths = new float[256];
    private int[] order = new int[256];
    private Platform.Core.Color fogColor;
    private float fogStart, fogEnd;

    /// <summary>Particles and trail segments drawn in the last frame.</summary>
    public int ParticlesLastFrame { get; private set; }
    public int SegmentsLastFrame { get; private set; }

    /// <summary>
    /// Draws what the view camera's engine holds. Call inside the 3D pass, with the world's mirror applied;
    /// <paramref name="right"/> and <paramref name="up"/> are the camera's own axes in our world.
    /// </summary>
    public void Draw(SceneSnapshot view, Vector3 eye, Vector3 right, Vector3 up)
    {
        ParticlesLastFrame = SegmentsLastFrame = 0;
        if (view.ViewCamera?.GameObject.Engine is not { } engine) return;
        var registry = engine.Services.Get<EffectRegistry>();
        if (registry is null || (registry.Trails.Count == 0 && registry.Systems.Count == 0)) return;

        // What is already batched is drawn with the state it was given; the effects then test depth but never
        // write it, so see-through layers do not hide one another, and are seen from either face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var env = view.Environment;
        fogColor = env.FogColor;
        fogStart = env.FogStart;
        fogEnd = MathF.Max(env.FogEnd, fogStart + 1f);

        DrawTrails(registry.Trails);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawSystems(registry.Systems, ParticleBlend.Alpha, eye, right, up);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawSystems(registry.Systems, ParticleBlend.Additive, eye, right, up);
        Raylib.EndBlendMode();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrails(IReadOnlyList<Trail> trails)
    {
        Rlgl.Begin(DrawMode.Quads);
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int n = trail.PointCount;
            if (n < 2) continue;
            var c = SceneRenderer.ToRl(trail.Color.WithAlpha(trail.Color.A * trail.Opacity));
            if (c.A == 0) continue;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            float half = trail.Width * 0.5f;
            ref readonly var first = ref trail[0];
            var prevLeft = first.Position - first.Side * half;
            var prevRight = first.Position + first.Side * half;
            for (int i = 1; i < n; i++)
            {
                ref readonly var p = ref trail[i];
                var left = p.Position - p.Side * half;
                var rightEdge = p.Position + p.Side * half;
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(prevLeft);
                Vertex(left);
                Vertex(rightEdge);
                Vertex(prevRight);
                prevLeft = left;
                prevRight = rightEdge;
            }
            SegmentsLastFrame += n - 1;
        }
        Rlgl.End();
    }

    private void DrawSystems(IReadOnlyList<ParticleSystem> systems, ParticleBlend blend, Vector3 eye, Vector3 right, Vector3 up)
    {
        Rlgl.SetTexture(sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.Blend != blend || system.Count == 0) continue;
            int n = Order(system, eye, sort: blend == ParticleBlend.Alpha);
            for (int k = 0; k < n; k++)
            {
                ref readonly var p = ref system[order[k]];
                float half = system.SizeOf(p) * 0.5f;
                if (half <= 0f) continue;
                var c = SceneRenderer.ToRl(Fogged(system.ColorOf(p), -depths[k], blend));
                if (c.A == 0) continue;
                var r = right * half;
                var u = up * half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f);
                Vertex(p.Position - r + u);
                Rlgl.TexCoord2f(0f, 1f);
                Vertex(p.Position - r - u);
                Rlgl.TexCoord2f(1f, 1f);
                Vertex(p.Position + r - u);
                Rlgl.TexCoord2f(1f, 0f);
                Vertex(p.Position + r + u);
                ParticlesLastFrame++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The living particles' places in the system, farthest from the eye first when asked.</summary>
    private int Order(ParticleSystem system, Vector3 eye, bool sort)
    {
        int count = system.Count;
        if (order.Length < count)
        {
            int size = Math.Max(count, order.Length * 2);
            order = new int[size];
            depths = new float[size];
        }
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref system[i];
            if (!p.Alive) continue;
            order[n] = i;
            depths[n] = -Vector3.DistanceSquared(p.Position, eye);
            n++;
        }
        if (sort && n > 1) Array.Sort(depths, order, 0, n);
        return n;
    }

    /// <summary>
    /// Smoke takes on the fog's colour with distance as the scene's surfaces do; light added through the
    /// fog (sparks) just fades. <paramref name="distanceSquared"/> is from the eye.
    /// </summary>
    private Platform.Core.Color Fogged(Platform.Core.Color c, float distanceSquared, ParticleBlend blend)
    {
        float d = MathF.Sqrt(distanceSquared);
        if (!(d > fogStart)) return c;
        float f = Math.Clamp((d - fogStart) / (fogEnd - fogStart), 0f, 1f);
        if (blend == ParticleBlend.Additive) return c with { R = c.R * (1f - f), G = c.G * (1f - f), B = c.B * (1f - f) };
        return Platform.Core.Color.Lerp(c, fogColor.WithAlpha(c.A), f);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose() => Raylib.UnloadTexture(sprite);
}
