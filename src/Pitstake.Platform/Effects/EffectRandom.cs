namespace Pitstake.Platform.Effects;

/// <summary>
/// The effects' own random numbers (xorshift). Smoke and sparks never draw from the game's seeded numbers,
/// so whether a window shows them or not cannot change how a seeded race runs.
/// </summary>
internal struct EffectRandom
{
    private uint state;

    public EffectRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>0 included to 1 excluded.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    /// <summary>−1..1.</summary>
    public float Signed() => Next() * 2f - 1f;
}
