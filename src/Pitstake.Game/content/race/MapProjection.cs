using System.Numerics;

namespace Pitstake.Game.content.race;

/// <summary>From the ground seen from above to the minimap's pixels: north (+z) up, the same scale both ways.</summary>
public readonly record struct MapProjection(float MinX, float MaxZ, float Scale, Vector2 Offset)
{
    public static MapProjection Fit(IReadOnlyList<Vector2> points, float size, float margin)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        float span = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ), 1f);
        float scale = (size - 2f * margin) / span;
        // Centred: the shorter side of the track gets the spare room on both sides.
        var offset = new Vector2(margin + (span - (maxX - minX)) * scale / 2f, margin + (span - (maxZ - minZ)) * scale / 2f);
        return new MapProjection(minX, maxZ, scale, offset);
    }

    /// <summary>The map position of a point on the ground, from the map's top-left corner.</summary>
    public Vector2 ToMap(Vector3 world) => Offset + new Vector2((world.X - MinX) * Scale, (MaxZ - world.Z) * Scale);
}
