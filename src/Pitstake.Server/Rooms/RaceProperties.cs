using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>
/// The two room properties the game's clients rely on, "track" and "pit", held to what the game can mean by
/// them: a track number of the races this server knows (0: any) and a stake in points a player can hold.
/// </summary>
public static class RaceProperties
{
    public const string Track = "track";
    public const string Stake = "pit";

    /// <summary>Stakes go in steps of this many points.</summary>
    public const int StakeStep = 10;

    /// <summary>Null when every "track" and "pit" in <paramref name="table"/> is one the game can race; else why not.</summary>
    public static string? Problem(PropertyTable table, int trackCount)
    {
        if (table.TryGet(Track, out var track) && !(track.TryGetInt(out int t) && t >= 0 && t <= trackCount))
            return $"\"{Track}\" {track} is not a track number 0 to {trackCount}";
        if (table.TryGet(Stake, out var pit) && !(pit.TryGetInt(out int p) && p >= 0 && p % StakeStep == 0))
            return $"\"{Stake}\" {pit} is not a stake of points (0 or more, in steps of {StakeStep})";
        return null;
    }

    /// <summary>The room's track number; 0 (any track) when it holds none.</summary>
    public static int TrackOf(PropertyTable table) => table.TryGet(Track, out var v) && v.TryGetInt(out int t) ? t : 0;
}
