/*
 * Draws one frame of a gathered scene straight to the window with a single recoloured default
 * material. Draw clears, builds a frustum and a mirrored camera from the view camera, then walks
 * the renderers: solid ones go through DrawParts at once, see-through ones wait in a reused list
 * until the shadows are down, and the effects come last. The frame counter ties the mesh lookups
 * to the sweep at the end. An instance has to be made while the window is open, because raylib
 * loads its material on construction.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Pitstake.FramePeer;

/// <summary>
/// What a plain raylib program would do with the game's scene: clear to the horizon's colour, then the
/// same meshes (culled to the same view and draw distance, near or far copy as the game picks), in the
/// same draw calls, with raylib's default material straight onto the window; the smoke, marks and ground
/// shadows through the same immediate-mode batches. No sky, lighting, off-screen view, effect or smoothing.
/// </summary>
internal sealed class PlainFrame : IDisposable
{
    private readonly MeshCache meshes = new();
    private readonly EffectsPainter effects = new();
    private readonly ShadowPainter shadows = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World)> transparent = new();
    private RlMaterial material = Raylib.LoadMaterialDefault();
    private long frame;

    public void Draw(SceneSnapshot view, int width, int height, BodyInterpolator bodies, GraphicsSettings graphics)
    {
        frame++;
        var env = view.Environment;
        var camera = view.ViewCamera;
        Raylib.ClearBackground(SceneRenderer.ToRl(camera is null ? env.SkyColor : env.FogColor));
        // With no camera the frame is only the sky colour. The size check also keeps a zero height
        // out of the aspect ratio below.
        if (camera is null || width <= 0 || height <= 0) return;
        float reach = graphics.Quality.DrawDistance;

        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float near = MathF.Max(camera.NearClip, 1e-3f);
        // The far plane stays at least 0.01 beyond the near one: a near clip of 0 becomes 0.001,
        // so a draw distance of 0 still gives 0.011.
        float far = MathF.Max(MathF.Min(camera.FarClip, reach), near + 1e-2f);
        var frustum = new ViewFrustum(eye, forward, right, up, camera.FieldOfView, width / (float)height, near, far);
        var rlCamera = new Camera3D(GlFrame.Mirror(eye), GlFrame.Mirror(eye + forward), GlFrame.Mirror(up), camera.FieldOfView, CameraProjection.Perspective);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.PushMatrix();
        // Negating x reverses the winding of the triangles drawn under this matrix, so the cull
        // face is set for the scene here and set again after PopMatrix.
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFrame.SceneCullFace);
        transparent.Clear();
        foreach (var r in view.Renderers)
        {
            var mesh = r.Mesh!;
            var world = bodies.DrawingMatrix(r.Transform);
            // Both copies are looked up before the cull test, so meshes out of view are also asked
            // for with this frame's number before Sweep runs.
            var nearCopy = meshes.Get(mesh, frame);
            var farCopy = r.LowDetailMesh is { } low ? meshes.Get(low, frame) : null;
            if (!frustum.Intersects(mesh.Bounds, world)) continue;
            var gpu = farCopy is not null && ViewFrustum.Beyond(mesh.Bounds, world, eye, r.LowDetailFrom) ? farCopy : nearCopy;
            if (IsSeeThrough(r)) transparent.Add((r, gpu, world));
            else DrawParts(r, gpu, world, opaquePass: true);
        }
        if (graphics.Quality.Shadows)
        {
            var (sunDirection, sunColor) = view.Sun();
            shadows.Draw(view, bodies, sunDirection, sunColor, env.AmbientColor, eye, env.FogStart, MathF.Min(env.FogEnd, reach));
        }
        // These blend with what is already in the window, so they must follow the solid parts and
        // the shadows.
        foreach (var (r, gpu, world) in transparent) DrawParts(r, gpu, world, opaquePass: false);
        effects.Draw(view, eye, right, up);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(GlFrame.CullBack);
        meshes.Sweep(frame);
    }

    private static bool IsSeeThrough(MeshRenderer r)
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
            // Slots past the end use the last material: slot 3 with two materials takes index 1.
            // With no materials the part is white.
            var m = materials.Length == 0 ? null : materials[Math.Min(gpu.Slots[i], materials.Length - 1)];
            var color = m?.Color ?? Pitstake.Platform.Core.Color.White;
            if (opaquePass != color.A >= 0.999f || color.A <= 0f) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(color);
            Raylib.DrawMesh(gpu.Parts[i], material, transform);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        effects.Dispose();
    }
}
