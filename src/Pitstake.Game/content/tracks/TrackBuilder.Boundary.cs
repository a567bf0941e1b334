using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The world's edge: an unseen wall round the solid land, where it is <see cref="BoundaryReach"/> from the
/// road, and just inside the grid's edge where the grid ends sooner. A car that runs wide or drives on past
/// the end of an open road stops there instead of driving off the ground and falling for ever.
/// </summary>
public sealed partial class TrackBuilder
{
    public const string BoundaryName = "World edge";

    /// <summary>How far from the road the edge stands: well inside the solid land, so the ground under a car that meets it is solid.</summary>
    private const float BoundaryReach = SolidReach - 20f;

    /// <summary>How high the edge stands above the ground: higher than any car flies off a ramp.</summary>
    private const float BoundaryHeight = 12f;

    /// <summary>How far the edge reaches under the ground and back from its face, so a fast car cannot slip through.</summary>
    private const float BoundaryDepth = 4f;

    /// <summary>
    /// Traces the line where the distance from the road crosses <see cref="BoundaryReach"/> through the grid
    /// (marching squares), the grid's outer ring counting as far, and stands a wall on each piece of it.
    /// </summary>
    private void BuildBoundary(float[,] heights, float[,] distance, Vector2 min, float cell)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        float F(int i, int j) =>
            i == 0 || j == 0 || i == nx - 1 || j == nz - 1 || !float.IsFinite(distance[i, j])
                ? cell : Math.Clamp(distance[i, j] - BoundaryReach, -cell, cell);
        var solid = new MeshAccumulator();
        Span<(int I, int J)> corners = stackalloc (int, int)[4];
        Span<Vector3> crossings = stackalloc Vector3[4];
        for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                corners[0] = (i, j); corners[1] = (i + 1, j); corners[2] = (i + 1, j + 1); corners[3] = (i, j + 1);
                int n = 0;
                for (int e = 0; e < 4; e++)
                {
                    var (ai, aj) = corners[e];
                    var (bi, bj) = corners[(e + 1) % 4];
                    float fa = F(ai, aj), fb = F(bi, bj);
                    if ((fa < 0f) == (fb < 0f)) continue;
                    float t = fa / (fa - fb);
                    var a = new Vector3(min.X + ai * cell, heights[ai, aj], min.Y + aj * cell);
                    var b = new Vector3(min.X + bi * cell, heights[bi, bj], min.Y + bj * cell);
                    crossings[n++] = Vector3.Lerp(a, b, t);
                }
                if (n < 2) continue;
                // Which way is out: up the distance across the cell.
                float f00 = F(i, j), f10 = F(i + 1, j), f11 = F(i + 1, j + 1), f01 = F(i, j + 1);
                var outward = new Vector2(f10 + f11 - f00 - f01, f01 + f11 - f00 - f10);
                BoundaryPiece(solid, crossings[0], crossings[1], outward);
                if (n == 4) BoundaryPiece(solid, crossings[2], crossings[3], outward);
            }
        if (solid.IsEmpty) return;
        var obj = Child(BoundaryName, TrackLayers.Barrier, objecttags.Obstacle);
        obj.AddComponent<MeshCollider>(c =>
        {
            c.Mesh = solid.Build("world edge");
            c.Friction = 0.3f;
        });
    }

    /// <summary>A thick length of wall from <paramref name="a"/> to <paramref name="b"/>, its face towards the road.</summary>
    private static void BoundaryPiece(MeshAccumulator acc, Vector3 a, Vector3 b, Vector2 outward)
    {
        var along = new Vector2(b.X - a.X, b.Z - a.Z);
        if (along.LengthSquared() < 1e-6f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X));
        if (Vector2.Dot(side, outward) < 0f) side = -side;
        var back = new Vector3(side.X, 0f, side.Y) * BoundaryDepth;
        var down = new Vector3(0f, -BoundaryDepth, 0f);
        var up = new Vector3(0f, BoundaryHeight, 0f);
        var towardRoad = -new Vector3(side.X, 0f, side.Y);
        Vector3 aLow = a + down, bLow = b + down;
        acc.Quad(0, aLow, bLow, b + up, a + up, towardRoad);
        acc.Quad(0, aLow + back, bLow + back, b + up + back, a + up + back, -towardRoad);
        acc.Quad(0, a + up, b + up, b + up + back, a + up + back, new Vector3(0f, 1f, 0f));
        var ends = new Vector3(along.X, 0f, along.Y);
        acc.Quad(0, aLow, aLow + back, a + up + back, a + up, -ends);
        acc.Quad(0, bLow, bLow + back, b + up + back, b + up, ends);
    }
}
