namespace Pitstake.Game.content.tracks;

/// <summary>Smooth value noise in -1..1 from a seed: the same land every time a track is built.</summary>
internal sealed class TerrainNoise
{
    private readonly int seed;

    public TerrainNoise(int seed) => this.seed = seed;

    /// <summary>Two octaves of noise at (x, z), in units of the noise's cell.</summary>
    public float At(float x, float z) => (Octave(x, z) * 2f + Octave(x * 2.1f + 17.3f, z * 2.1f - 9.1f)) / 3f;

    private float Octave(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
