using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene by reading it: every active mesh renderer, seen from the view camera, lit by the
/// sun and ambient light and faded into fog. The mirror between our frame and OpenGL's is applied once,
/// here, around the whole pass.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshCache meshes = new();
    private readonly LitShader shader;
    private readonly ScreenEffect effect;
    private readonly ViewTarget target = new();
    private readonly EffectsPainter effects = new();
    private readonly ShadowPainter shadows = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World)> transparent = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, float Order)> opaque = new();
    private readonly Comparison<(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, float Order)> nearerFirst = (a, b) => a.Order.CompareTo(b.Order);
    private RlMaterial material;
    private float lastGloss = float.NaN;
    private bool lastUnlit;
    private long frame;
    private Vector3 eyeForSort;
    private int trianglesSinceFlush;
    private readonly Comparison<(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World)> fartherFirst;

    /// <summary>
    /// Triangles submitted between two flushes: enough that a flush is rare next to the drawing, few enough
    /// that the raster threads get the first batch early in the pass.
    /// </summary>
    public const int FlushTriangles = 4000;

    public SceneRenderer(Log log, ShadingMode best = ShadingMode.Glsl330)
    {
        fartherFirst = FartherFirst;
        shader = LitShader.Load(best, log);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        effect = new ScreenEffect(log);
        log.Info($"Renderer: shading {shader.Mode}.");
    }

    public ShadingMode Mode => shader.Mode;

    /// <summary>Renderers drawn and culled in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    /// <summary>Ground shadows drawn in the last frame.</summary>
    public int ShadowsLastFrame => shadows.DrawnLastFrame;

    /// <summary>
    /// Draws the 3D view over the window. With the graphics settings given, the view is drawn at the quality's
    /// render scale and no farther than its draw distance, and shown through the screen effect and the edge
    /// smoothing; drawn at full size with neither, it goes straight to the window, the cheapest way there.
    /// </summary>
    public void Draw(SceneSnapshot view, int width, int height, BodyInterpolator? bodies = null, GraphicsSettings? graphics = null)
    {
        float scale = Math.Clamp(graphics?.Quality.RenderScale ?? 1f, 0.1f, 1f);
        float effect = graphics?.PostProcessing ?? 0f;
        bool smooth = graphics?.Quality.EdgeSmoothing ?? false;
        float reach = graphics?.Quality.DrawDistance ?? float.PositiveInfinity;
        bool shadowed = graphics?.Quality.Shadows ?? false;
        bool passes = this.effect.Available && (effect > 0f || smooth);
        if ((scale < 1f || passes) && width > 0 && height > 0)
        {
            int w = Math.Max(1, (int)MathF.Round(width * scale));
            int h = Math.Max(1, (int)MathF.Round(height * scale));
            if (target.Ensure(w, h))
            {
                var grade = this.effect.Available && effect > 0f ? ColorGrade.For(effect) : ColorGrade.None;
                Raylib.BeginTextureMode(target.Texture);
                DrawView(view, w, h, bodies, reach, shadowed, grade);
                Raylib.EndTextureMode();
                this.effect.Present(target.Texture, width, height, grade, shader.Grading, smooth);
                return;
            }
        }
        DrawView(view, width, height, bodies, reach, shadowed, ColorGrade.None);
    }

    private void DrawView(SceneSnapshot view, int width, int height, BodyInterpolator? bodies, float reach, bool shadowed, in ColorGrade grade)
    {
        frame++;
        var env = view.Environment;
        // The surfaces and the sky take the grading as they are drawn, when the programs can; the screen
        // pass grades what they could not.
        shader.UseGrade(grade);
        SkyPainter.Paint(env, view.ViewCamera, width, height, shader.Grading ? grade : ColorGrade.None);
        var camera = view.ViewCamera;
        DrawnLastFrame = CulledLastFrame = 0;
        if (camera is null || width <= 0 || height <= 0) return;

        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float near = MathF.Max(camera.NearClip, 1e-3f);
        float far = MathF.Max(MathF.Min(camera.FarClip, reach), near + 1e-2f);
        var frustum = new ViewFrustum(eye, forward, right, up, camera.FieldOfView, width / (float)height, near, far);

        var rlCamera = new Camera3D(GlFrame.Mirror(eye), GlFrame.Mirror(eye + forward), GlFrame.Mirror(up), camera.FieldOfView, CameraProjection.Perspective);
        var (sunDirection, sunColor) = view.Sun();
        // The fog closes in with the draw distance, so what is cut off has already faded into it.
        float fogEnd = env.FogEnd, fogStart = env.FogStart;
        if (reach < fogEnd)
        {
            fogEnd = reach;
            fogStart = MathF.Min(fogStart, reach * 0.6f);
        }
        shader.SetEnvironment(GlFrame.Mirror(sunDirection), sunColor, env.AmbientColor, env.FogColor, fogStart, fogEnd, GlFrame.Mirror(eye));
        lastGloss = float.NaN;
        trianglesSinceFlush = 0;

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFrame.SceneCullFace);

        transparent.Clear();
        opaque.Clear();
        foreach (var r in view.Renderers)
        {
            var mesh = r.Mesh!;
            var world = bodies?.DrawingMatrix(r.Transform) ?? r.Transform.LocalToWorld;
            // Every mesh of the scene stays on the GPU, out of view or not, near copy and far: uploading one
            // the first time it comes into view, in the middle of a race, costs a frame of its own.
            var nearCopy = meshes.Get(mesh, frame);
            var farCopy = r.LowDetailMesh is { } low ? meshes.Get(low, frame) : null;
            if (!frustum.Intersects(mesh.Bounds, world))
            {
                CulledLastFrame++;
                continue;
            }
            var gpu = farCopy is not null && ViewFrustum.Beyond(mesh.Bounds, world, eye, r.LowDetailFrom) ? farCopy : nearCopy;
            DrawnLastFrame++;
            if (HasTransparency(r)) transparent.Add((r, gpu, world));
            else opaque.Add((r, gpu, world, DrawOrder(mesh.Bounds, world, eye)));
        }
        // Nearest first, so what lies behind fails the depth test before it is lit: a software renderer
        // then skips its pixels instead of lighting them twice.
        if (opaque.Count > 1) opaque.Sort(nearerFirst);
        foreach (var (r, gpu, world, _) in opaque) DrawParts(r, gpu, world, opaquePass: true);
        // Over the opaque ground, under anything see-through.
        if (shadowed && shader.IsLit) shadows.Draw(view, bodies, sunDirection, sunColor, env.AmbientColor, eye, fogStart, fogEnd);
        // See-through surfaces last, farthest first, so nearer ones blend over what lies behind them.
        if (transparent.Count > 1)
        {
            eyeForSort = eye;
            transparent.Sort(fartherFirst);
        }
        foreach (var (r, gpu, world) in transparent) DrawParts(r, gpu, world, opaquePass: false);
        effects.Draw(view, eye, right, up);

        Rlgl.PopMatrix();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(GlFrame.CullBack);
        meshes.Sweep(frame);
    }

    private int FartherFirst((MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World) a, (MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World) b) =>
        Vector3.DistanceSquared(b.World.Translation, eyeForSort).CompareTo(Vector3.DistanceSquared(a.World.Translation, eyeForSort));

    /// <summary>
    /// Where an opaque renderer goes in the nearest-first order: the distance to its bounding sphere, and
    /// last of all the ones round the eye (a room, the ground), which cover the most and hide the least.
    /// </summary>
    public static float DrawOrder((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world, Vector3 eye)
    {
        var (center, radius) = ViewFrustum.Sphere(bounds, world);
        float distance = Vector3.Distance(center, eye);
        return distance < radius ? 1e6f + distance : distance - radius;
    }

    private static bool HasTransparency(MeshRenderer r)
    {
        foreach (var m in r.SharedMaterials)
            if (m.Color.A < 0.999f) return true;
        return false;
    }

    private unsafe void DrawParts(MeshRenderer r, GpuMesh gpu, Matrix4x4 world, bool opaquePass)
    {
        var materials = r.SharedMaterials;
        var transform = GlFrame.ToRaylib(world);
        for (int i = 0; i < gpu.Parts.Length; i++)
        {
            int slot = gpu.Slots[i];
            var m = materials.Length == 0 ? null : materials[Math.Min(slot, materials.Length - 1)];
            var color = m?.Color ?? Platform.Core.Color.White;
            if (!opaquePass && color.A >= 0.999f) continue;
            if (opaquePass && color.A < 0.999f) continue;
            if (color.A <= 0f) continue;
            float gloss = m?.Gloss ?? 0f;
            bool unlit = m?.Unlit ?? false;
            if (gloss != lastGloss || unlit != lastUnlit)
            {
                shader.SetSurface(gloss, unlit);
                material.Shader = shader.For(gloss, unlit);
                lastGloss = gloss;
                lastUnlit = unlit;
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
            Raylib.DrawMesh(gpu.Parts[i], material, transform);
            trianglesSinceFlush += gpu.Parts[i].TriangleCount;
            if (trianglesSinceFlush >= FlushTriangles)
            {
                trianglesSinceFlush = 0;
                GlFlush.Now();
            }
        }
    }

    public static RlColor ToRl(Platform.Core.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        effect.Dispose();
        target.Dispose();
        effects.Dispose();
    }
}
