namespace Pitstake.Desktop.Rendering;

/// <summary>A drawable piece of a mesh: one material slot, at most 65,535 vertices, 16-bit indices.</summary>
public sealed record MeshPart(int Slot, float[] Positions, float[] Normals, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}
