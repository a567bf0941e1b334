using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The land: near the road it follows the road's height; farther out it rolls with noise round the track's
/// level, rises into walls where the track has them, and sinks into basins under the water. A grid covers
/// it all; where the road's verges lie over it the grid dips out of sight below them.
/// </summary>
public sealed partial class TrackBuilder
{
    /// <summary>How deep the grid dips where the road's own meshes cover it.</summary>
    private const float HiddenDepth = 3f;

    /// <summary>
    /// How far from the road the land is solid. Farther out it is only seen: a car that far off the road
    /// has long lost the race, and the physics is spared tens of thousands of triangles.
    /// </summary>
    private const float SolidReach = 110f;

    /// <summary>Grid cells on a side of one drawn tile of the land.</summary>
    private const int CellsPerTile = 16;

    /// <summary>The most grid points on a side; a larger track gets wider cells.</summary>
    private const int MaxGridSide = 220;

    private readonly TerrainNoise noise;

    /// <summary>How far from the road the land still depends on the road.</summary>
    private float Reach => MathF.Max(data.Terrain.Verge + data.Terrain.Blend, data.Terrain.WallHeight != 0f ? data.Terrain.WallStart + data.Terrain.WallWidth : 0f) + 1f;

    /// <summary>The land's height at (x, z), before the road's verges are laid over it.</summary>
    private float Far(float x, float z) => Far(x, z, line.Nearest(new Vector2(x, z), Reach));

    private float Far(float x, float z, (float S, float Offset, float Distance) near)
    {
        var t = data.Terrain;
        float d = near.Distance;
        float n = noise.At(x / t.Scale, z / t.Scale);
        float land = t.Level + t.Amplitude * n;
        float h = land;
        if (float.IsFinite(d))
        {
            float roadY = line.Height(near.S);
            h = roadY + (land - roadY) * Smooth((d - t.Verge) / t.Blend);
            if (t.WallHeight != 0f)
                h += t.WallHeight * Smooth((d - t.WallStart) / t.WallWidth) * (0.8f + 0.35f * noise.At(x / 40f + 5f, z / 40f - 3f));
        }
        else if (t.WallHeight != 0f)
            h += t.WallHeight * (0.8f + 0.35f * noise.At(x / 40f + 5f, z / 40f - 3f));
        foreach (var water in data.Water)
        {
            float outside = MathF.Max(MathF.Abs(x - water.X) - water.SizeX / 2f, MathF.Abs(z - water.Z) - water.SizeZ / 2f);
            float inBasin = 1f - Smooth(outside / 25f);
            h += (water.Level - water.Depth - h) * inBasin;
        }
        return h;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// The grid's height at (x, z): the land, except where the road's cross-sections lie over it. There it
    /// runs just under them, and well under the road and its edges, so that a grid cell, which is far
    /// coarser than the sections, never pokes through them.
    /// </summary>
    private float GridHeight(float x, float z, (float S, float Offset, float Distance) near)
    {
        bool inside = float.IsFinite(near.Distance) && (line.Closed || (near.S > 0.01f && near.S < line.Length - 0.01f));
        if (inside && near.Distance < data.Terrain.Verge)
        {
            var across = HeightAcross(near.S, near.Offset);
            if (across is float y)
            {
                float roadSide = data.HalfWidth + data.ShoulderWidth + (RunoffAt(near.S, near.Offset < 0f ? 0 : 1)?.Width ?? 0f) + 4f;
                return y - (near.Distance < roadSide ? HiddenDepth : 0.15f);
            }
        }
        return Far(x, z, near);
    }

    /// <summary>The ground's height at (x, z) as built: the cross-sections near the road, the land beyond.</summary>
    private float GroundHeight(float x, float z)
    {
        var near = line.Nearest(new Vector2(x, z), Reach);
        bool inside = float.IsFinite(near.Distance) && (line.Closed || (near.S > 0.01f && near.S < line.Length - 0.01f));
        var sample = sections.Length > 0 && inside ? HeightAcross(near.S, near.Offset) : null;
        return sample ?? Far(x, z, near);
    }

    /// <summary>The cross-section's height at an offset from the centre, between the two nearest sections.</summary>
    private float? HeightAcross(float s, float offset)
    {
        float pos = s / line.Length * (StationCount - 1);
        int k = Math.Clamp((int)MathF.Floor(pos), 0, StationCount - 2);
        float f = pos - k;
        var ya = HeightIn(sections[k], offset);
        var yb = HeightIn(sections[k + 1], offset);
        if (ya is null || yb is null) return null;
        return ya.Value + (yb.Value - ya.Value) * f;
    }

    private static float? HeightIn(Section section, float offset)
    {
        var knots = section.Knots[offset < 0f ? 0 : 1];
        float u = MathF.Abs(offset);
        var centre = knots[KnotCentre];
        float prevU = 0f;
        for (int i = 1; i < knots.Length; i++)
        {
            float ku = Vector2.Distance(new Vector2(knots[i].X, knots[i].Z), new Vector2(centre.X, centre.Z));
            if (u <= ku)
            {
                float span = ku - prevU;
                float t = span > 1e-4f ? (u - prevU) / span : 1f;
                return knots[i - 1].Y + (knots[i].Y - knots[i - 1].Y) * t;
            }
            prevU = ku;
        }
        return null;
    }

    private void BuildTerrain()
    {
        var t = data.Terrain;
        var (min, max) = Extent();
        float cell = t.CellSize;
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        if (Math.Max(nx, nz) > MaxGridSide)
        {
            cell *= Math.Max(nx, nz) / (float)MaxGridSide;
            nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
            nz = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        }
        var heights = new float[nx, nz];
        var solid = new bool[nx, nz];
        var distance = new float[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x = min.X + i * cell, z = min.Y + j * cell;
                var near = line.Nearest(new Vector2(x, z), MathF.Max(Reach, SolidReach));
                heights[i, j] = GridHeight(x, z, near);
                solid[i, j] = near.Distance < SolidReach;
                distance[i, j] = near.Distance;
            }

        var vertices = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                vertices[i * nz + j] = new Vector3(min.X + i * cell, heights[i, j], min.Y + j * cell);
                float dx = heights[Math.Min(i + 1, nx - 1), j] - heights[Math.Max(i - 1, 0), j];
                float dz = heights[i, Math.Min(j + 1, nz - 1)] - heights[i, Math.Max(j - 1, 0)];
                normals[i * nz + j] = Vector3.Normalize(new Vector3(-dx, 2f * cell, -dz));
            }
        var collider = GroundPart(t.Surface);
        var up = new Vector3(0f, 1f, 0f);
        for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                if (!(solid[i, j] || solid[i + 1, j] || solid[i, j + 1] || solid[i + 1, j + 1])) continue;
                int v00 = i * nz + j, v01 = v00 + 1, v10 = v00 + nz, v11 = v10 + 1;
                collider.Triangle(0, vertices[v00], vertices[v01], vertices[v11], up);
                collider.Triangle(0, vertices[v00], vertices[v11], vertices[v10], up);
            }
        BuildBoundary(heights, distance, min, cell);

        // Drawn in tiles, so the renderer leaves out what lies behind the camera or beyond its reach.
        int tile = 0;
        for (int i0 = 0; i0 + 1 < nx; i0 += CellsPerTile)
            for (int j0 = 0; j0 + 1 < nz; j0 += CellsPerTile)
            {
                int i1 = Math.Min(i0 + CellsPerTile, nx - 1), j1 = Math.Min(j0 + CellsPerTile, nz - 1);
                if (UnderWater(vertices, nz, i0, i1, j0, j1)) continue;
                int w = j1 - j0 + 1;
                var tileVertices = new List<Vector3>();
                var tileNormals = new List<Vector3>();
                for (int i = i0; i <= i1; i++)
                    for (int j = j0; j <= j1; j++)
                    {
                        tileVertices.Add(vertices[i * nz + j]);
                        tileNormals.Add(normals[i * nz + j]);
                    }
                var indices = new List<int>();
                for (int i = 0; i < i1 - i0; i++)
                    for (int j = 0; j < j1 - j0; j++)
                    {
                        int v00 = i * w + j, v01 = v00 + 1, v10 = v00 + w, v11 = v10 + 1;
                        indices.AddRange([v00, v01, v11, v00, v11, v10]);
                    }
                var obj = Child($"Terrain {++tile}", TrackLayers.Ground);
                var tileArray = tileVertices.ToArray();
                var normalArray = tileNormals.ToArray();
                Show(obj, new Mesh(obj.Name, tileArray, normalArray, [indices.ToArray()]), materials.Ground);
                var renderer = obj.GetComponent<MeshRenderer>()!;
                renderer.LowDetailMesh = new Mesh(obj.Name + " far", tileArray, normalArray, [CoarseTile(i1 - i0, j1 - j0)]);
                renderer.LowDetailFrom = TerrainLowDetailFrom;
            }
    }

    /// <summary>How far off a tile of the land is drawn with half as many grid lines.</summary>
    private const float TerrainLowDetailFrom = 150f;

    /// <summary>
    /// Triangles of a tile of <paramref name="ci"/> by <paramref name="cj"/> cells over its full grid of points
    /// (row i of <paramref name="cj"/> + 1 points), with every second grid line left out inside. The rim
    /// keeps every point, fanned from the middle of each pair of cells, so it meets a finer neighbour
    /// without a crack.
    /// </summary>
    private static int[] CoarseTile(int ci, int cj)
    {
        int w = cj + 1;
        int V(int i, int j) => i * w + j;
        var indices = new List<int>();
        var ring = new List<int>(8);
        for (int a = 0; a < ci; a += 2)
            for (int b = 0; b < cj; b += 2)
            {
                if (a + 2 > ci || b + 2 > cj)
                {
                    // A last row of single cells: drawn as they are.
                    for (int i = a; i < Math.Min(a + 2, ci); i++)
                        for (int j = b; j < Math.Min(b + 2, cj); j++)
                            indices.AddRange([V(i, j), V(i, j + 1), V(i + 1, j + 1), V(i, j), V(i + 1, j + 1), V(i + 1, j)]);
                    continue;
                }
                bool low = a == 0, high = a + 2 == ci, near = b == 0, far = b + 2 == cj;
                if (!(low || high || near || far))
                {
                    indices.AddRange([V(a, b), V(a, b + 2), V(a + 2, b + 2), V(a, b), V(a + 2, b + 2), V(a + 2, b)]);
                    continue;
                }
                // Round the edge of the pair of cells in the grid's own winding, taking the middle point of each side on the rim.
                ring.Clear();
                ring.Add(V(a, b));
                if (low) ring.Add(V(a, b + 1));
                ring.Add(V(a, b + 2));
                if (far) ring.Add(V(a + 1, b + 2));
                ring.Add(V(a + 2, b + 2));
                if (high) ring.Add(V(a + 2, b + 1));
                ring.Add(V(a + 2, b));
                if (near) ring.Add(V(a + 1, b));
                int centre = V(a + 1, b + 1);
                for (int k = 0; k < ring.Count; k++) indices.AddRange([centre, ring[k], ring[(k + 1) % ring.Count]]);
            }
        return indices.ToArray();
    }

    /// <summary>True when a whole tile lies under one water surface, which hides it anyway.</summary>
    private bool UnderWater(Vector3[] vertices, int nz, int i0, int i1, int j0, int j1)
    {
        foreach (var water in data.Water)
        {
            bool all = true;
            for (int i = i0; i <= i1 && all; i++)
                for (int j = j0; j <= j1 && all; j++)
                {
                    var v = vertices[i * nz + j];
                    all = water.Contains(new Vector2(v.X, v.Z)) && v.Y < water.Level - 0.3f;
                }
            if (all) return true;
        }
        return false;
    }

    /// <summary>The land's extent seen from above: the road and the water with a margin all round.</summary>
    private (Vector2 Min, Vector2 Max) Extent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var section in sections)
        {
            var p = new Vector2(section.Frame.Position.X, section.Frame.Position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var w in data.Water)
        {
            min = Vector2.Min(min, new Vector2(w.X - w.SizeX / 2f, w.Z - w.SizeZ / 2f));
            max = Vector2.Max(max, new Vector2(w.X + w.SizeX / 2f, w.Z + w.SizeZ / 2f));
        }
        var margin = new Vector2(data.Terrain.Margin);
        return (min - margin, max + margin);
    }
}
