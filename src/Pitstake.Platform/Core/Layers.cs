namespace Pitstake.Platform.Core;

/// <summary>Object layers (0..31) and masks over them, for line casts and contact filtering.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Car = 9;
    public const int Obstacle = 10;

    public const int AllMask = ~0;

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
