/*
 * A mesh requested through Get is split into parts with 16-bit indices, copied into raylib meshes
 * and recorded both on the mesh itself and in the live list. Get stamps the copy with the caller's
 * frame number, and Sweep, which needs the same counter, judges age by that stamp. Releases go
 * through Free, which keeps both records in step.
 */
using Pitstake.Platform.Rendering;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Uploads each mesh once, keeps the device copy in <see cref="Mesh.RendererData"/>, uploads again when
/// the mesh's version changes, and frees copies that nothing has drawn for a while (scenes come and go).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const long EvictAfterFrames = 600;
    private readonly List<GpuMesh> live = new();
    private long lastSweep;

    public int LiveCount => live.Count;

    public GpuMesh Get(Mesh mesh, long frame)
    {
        if (mesh.RendererData is not GpuMesh gpu || gpu.Version != mesh.Version)
        {
            if (mesh.RendererData is GpuMesh stale) Free(stale);
            gpu = Upload(mesh);
            mesh.RendererData = gpu;
            live.Add(gpu);
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Frees what has not been drawn for <see cref="EvictAfterFrames"/> frames.</summary>
    public void Sweep(long frame)
    {
        // One constant sets both the gap between sweeps and the age limit: a copy last requested
        // in frame 1 survives a sweep at 600 (age 599) and goes at 1200.
        if (frame - lastSweep < EvictAfterFrames) return;
        lastSweep = frame;
        // Runs backwards because Free removes the entry, which shifts only those already visited.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var gpu = live[i];
            if (frame - gpu.LastUsedFrame < EvictAfterFrames) continue;
            Free(gpu);
        }
    }

    private void Free(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(part);
        if (gpu.Source.RendererData == gpu) gpu.Source.RendererData = null;
        live.Remove(gpu);
    }

    private static unsafe GpuMesh Upload(Mesh mesh)
    {
        var pieces = MeshSplitter.Split(mesh);
        var parts = new Raylib_cs.Mesh[pieces.Count];
        var slots = new int[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var rm = new Raylib_cs.Mesh(piece.VertexCount, piece.TriangleCount);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocIndices();
            piece.Positions.AsSpan().CopyTo(new Span<float>(rm.Vertices, piece.Positions.Length));
            piece.Normals.AsSpan().CopyTo(new Span<float>(rm.Normals, piece.Normals.Length));
            piece.Indices.AsSpan().CopyTo(new Span<ushort>(rm.Indices, piece.Indices.Length));
            Raylib_cs.Raylib.UploadMesh(ref rm, false);
            // Stored only after the upload, since this copies the struct and UploadMesh writes the
            // buffer ids into it.
            parts[i] = rm;
            slots[i] = piece.Slot;
        }
        return new GpuMesh(mesh, mesh.Version, parts, slots);
    }

    public void Dispose()
    {
        // Loops over a copy because Free changes the list.
        foreach (var gpu in live.ToArray()) Free(gpu);
    }
}
