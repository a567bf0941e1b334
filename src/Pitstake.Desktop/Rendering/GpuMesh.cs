namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The device copy of one of our meshes: raylib meshes (raylib indexes with 16 bits, so a large sub-mesh
/// is split into several parts), each tagged with the material slot of the sub-mesh it came from.
/// </summary>
internal sealed class GpuMesh
{
    public GpuMesh(Platform.Rendering.Mesh source, int version, Raylib_cs.Mesh[] parts, int[] slots)
    {
        Source = source;
        Version = version;
        Parts = parts;
        Slots = slots;
    }

    public Platform.Rendering.Mesh Source { get; }
    public int Version { get; }
    public Raylib_cs.Mesh[] Parts { get; }

    /// <summary>Material slot (sub-mesh index) of each part.</summary>
    public int[] Slots { get; }

    public long LastUsedFrame { get; set; }
}
