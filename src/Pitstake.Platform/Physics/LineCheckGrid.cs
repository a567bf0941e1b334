using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// The static shapes on some layers, filed by the ground cells (x, z) their boxes cover, for
/// <see cref="PhysicsWorld.LineBlocked"/>. A shape whose box covers very many cells (a long wall in one
/// piece) is kept on a short list tried by every check instead.
/// </summary>
internal sealed class LineCheckGrid(int mask)
{
    private const float CellSize = 16f;
    private const int MaxCellsPerShape = 64;

    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<RigidBodyShape> shapes = new();
    private readonly List<int> large = new();
    private readonly List<(Collider Collider, int Layer)> seenLayers = new();
    private int[] stamps = [];
    private int stamp;
    private int epoch = -1;

    public int Mask { get; } = mask;

    /// <summary>Still right for these statics: none came, went or moved, and none changed layer.</summary>
    public bool IsCurrent(int staticEpoch, List<Collider> statics)
    {
        if (staticEpoch != epoch || statics.Count != seenLayers.Count) return false;
        for (int i = 0; i < statics.Count; i++)
            if (!ReferenceEquals(statics[i], seenLayers[i].Collider) || statics[i].GameObject.Layer != seenLayers[i].Layer) return false;
        return true;
    }

    public void Build(int staticEpoch, List<Collider> statics)
    {
        epoch = staticEpoch;
        cells.Clear();
        shapes.Clear();
        large.Clear();
        seenLayers.Clear();
        foreach (var c in statics)
        {
            int layer = c.GameObject.Layer;
            seenLayers.Add((c, layer));
            if (!Layers.InMask(layer, Mask) || c.StaticRigid is not { } rigid) continue;
            foreach (var shape in rigid.Shapes) File(shape);
        }
        stamps = new int[shapes.Count];
        stamp = 0;
    }

    private void File(RigidBodyShape shape)
    {
        int index = shapes.Count;
        shapes.Add(shape);
        var box = shape.WorldBoundingBox;
        var (x0, z0) = Cell(box.Min.X, box.Min.Z);
        var (x1, z1) = Cell(box.Max.X, box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
        {
            large.Add(index);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>Whether any filed shape meets the segment (the exact test and filters are the world's).</summary>
    public bool Any(Vector3 start, Vector3 end, PhysicsWorld world, in JVector origin, in JVector direction, float length)
    {
        if (shapes.Count == 0) return false;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        foreach (int i in large)
            if (world.SegmentHits(shapes[i], origin, direction, start, end, length)) return true;
        // Boxes are filed with a hair of margin below, so the segment's own cells (grown by one cell's
        // rounding) cover every box it can touch.
        var (x0, z0) = Cell(MathF.Min(start.X, end.X) - 0.01f, MathF.Min(start.Z, end.Z) - 0.01f);
        var (x1, z1) = Cell(MathF.Max(start.X, end.X) + 0.01f, MathF.Max(start.Z, end.Z) + 0.01f);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (int i in list)
                {
                    if (stamps[i] == stamp) continue;
                    stamps[i] = stamp;
                    if (world.SegmentHits(shapes[i], origin, direction, start, end, length)) return true;
                }
            }
        return false;
    }

    private static (int X, int Z) Cell(float x, float z) =>
        ((int)MathF.Floor(Math.Clamp(x, -1e6f, 1e6f) / CellSize), (int)MathF.Floor(Math.Clamp(z, -1e6f, 1e6f) / CellSize));

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
