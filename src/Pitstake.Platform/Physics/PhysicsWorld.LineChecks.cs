using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pitstake.Platform.Physics;

/// <summary>
/// Yes-or-no line checks for probes that look every frame on a few layers. The broad-phase tree holds every
/// triangle of a track's ground, so a long level line cast through it walks thousands of boxes only to have
/// the layer filter throw them away. Here the static shapes of the layers asked for sit in a flat grid of their
/// own (rebuilt when a static collider comes, goes, moves or changes layer), moving bodies are few and tried
/// one by one, and each candidate gets the same exact test and the same filters as a cast through the tree.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<LineCheckGrid> lineCheckGrids = new();
    private int staticEpoch;

    /// <summary>
    /// Whether anything on the mask's layers lies on the segment from <paramref name="start"/> to
    /// <paramref name="end"/>: the same answer as <see cref="Linecast"/>, found without walking the whole tree.
    /// </summary>
    public bool LineBlocked(Vector3 start, Vector3 end, int layerMask, bool hitTriggers = false)
    {
        var d = end - start;
        float length = d.Length();
        if (!(length > 1e-9f)) return false;
        Flush();
        if (world is null) return false;
        var dir = d / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryFromInside = false;
        queryIgnore = null;
        var origin = start.ToJitter();
        var direction = dir.ToJitter();

        foreach (var body in bodies)
        {
            var rigid = body.Rigid;
            if (rigid is null) continue;
            var shapes = rigid.Shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (SegmentHits(shapes[i], origin, direction, start, end, length)) return true;
        }

        var grid = LineCheckGridFor(layerMask);
        return grid.Any(start, end, this, origin, direction, length);
    }

    /// <summary>The exact test of one shape, with the filters a cast through the tree applies.</summary>
    internal bool SegmentHits(RigidBodyShape shape, in JVector origin, in JVector direction, Vector3 start, Vector3 end, float length)
    {
        if (!SegmentMayTouch(shape.WorldBoundingBox, start, end)) return false;
        if (!PassesQuery(shape)) return false;
        if (!shape.RayCast(origin, direction, out var normal, out float lambda) || !(lambda < length)) return false;
        return queryFromInside || normal.X != 0f || normal.Y != 0f || normal.Z != 0f;
    }

    /// <summary>Whether a segment may meet a box: a slab test on the box grown by a hair, so no true hit is culled.</summary>
    private static bool SegmentMayTouch(in JBoundingBox box, Vector3 a, Vector3 b)
    {
        const float Grow = 1e-3f;
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        return Slab(a.X, d.X, box.Min.X - Grow, box.Max.X + Grow, ref t0, ref t1)
            && Slab(a.Y, d.Y, box.Min.Y - Grow, box.Max.Y + Grow, ref t0, ref t1)
            && Slab(a.Z, d.Z, box.Min.Z - Grow, box.Max.Z + Grow, ref t0, ref t1);
    }

    private static bool Slab(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-12f) return start >= min && start <= max;
        float inv = 1f / delta;
        float near = (min - start) * inv, far = (max - start) * inv;
        if (near > far) (near, far) = (far, near);
        if (near > t0) t0 = near;
        if (far < t1) t1 = far;
        return t0 <= t1;
    }

    private LineCheckGrid LineCheckGridFor(int layerMask)
    {
        foreach (var g in lineCheckGrids)
            if (g.Mask == layerMask)
            {
                if (!g.IsCurrent(staticEpoch, staticColliders)) g.Build(staticEpoch, staticColliders);
                return g;
            }
        var grid = new LineCheckGrid(layerMask);
        grid.Build(staticEpoch, staticColliders);
        lineCheckGrids.Add(grid);
        return grid;
    }

    /// <summary>The static shapes have changed: the line-check grids are built again on their next use.</summary>
    private void StaticsChanged() => staticEpoch++;
}
