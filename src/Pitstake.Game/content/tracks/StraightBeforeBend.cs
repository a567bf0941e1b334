namespace Pitstake.Game.content.tracks;

/// <summary>
/// The longest straight the computer driver can take into a bend of a given radius without losing the
/// path: it never slows before a bend, and brakes only once it is already 10° off its line, so the faster
/// it arrives the wider it runs. Measured for every car, leaving the bend before at 60 km/h.
/// </summary>
public static class StraightBeforeBend
{
    private static readonly (float Radius, float Straight)[] Table =
    [
        (50f, 10f), (60f, 49f), (75f, 88f), (100f, 141f), (125f, 195f), (150f, 253f), (200f, 368f), (250f, 495f),
    ];

    /// <summary>Metres of straight allowed before a bend of <paramref name="radius"/> metres; beyond the table it grows as its last step does.</summary>
    public static float Limit(float radius)
    {
        if (radius <= Table[0].Radius) return Table[0].Straight;
        for (int i = 1; i < Table.Length; i++)
            if (radius <= Table[i].Radius)
            {
                var (r0, l0) = Table[i - 1];
                var (r1, l1) = Table[i];
                return l0 + (l1 - l0) * (radius - r0) / (r1 - r0);
            }
        var (ra, la) = Table[^2];
        var (rb, lb) = Table[^1];
        return lb + (lb - la) / (rb - ra) * (radius - rb);
    }
}
