namespace Pitstake.Game.online;

/// <summary>The games service's identifiers, fixed when the game is built.</summary>
public static class GPGSIds
{
    /// <summary>The one leaderboard: the players' experience.</summary>
    public const string leaderboard_world_rank = "world_rank";
}
