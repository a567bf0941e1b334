using System.Numerics;
using Pitstake.Game.content.tracks;

namespace Pitstake.Game.content.race;

/// <summary>How far along the race a point is: 0 at the start places, 1 at the finish line, along the road's centre line.</summary>
public sealed class TrackProgress
{
    private readonly CentreLine line;
    private readonly float startS;

    public TrackProgress(TrackData data)
    {
        line = data.Line;
        startS = line.Nearest(Plan(data.PlayerStart.Position)).S;
        Length = data.RaceLength;
    }

    /// <summary>Metres from the start places to the finish line.</summary>
    public float Length { get; }

    /// <summary>Metres driven from the start towards the finish, never below 0 or past <see cref="Length"/>.</summary>
    public float MetresAt(Vector3 position)
    {
        float d = line.Nearest(Plan(position)).S - startS;
        if (line.Closed)
        {
            // Just behind the start on a loop reads as nearly a whole lap: it is still the start.
            if (d < 0f) d += line.Length;
            if (d > Length + (line.Length - Length) / 2f) d = 0f;
        }
        return Math.Clamp(d, 0f, Length);
    }

    /// <summary>The share of the race done at <paramref name="position"/>, 0 to 1.</summary>
    public float ShareAt(Vector3 position) => Length <= 0f ? 1f : MetresAt(position) / Length;

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
}
