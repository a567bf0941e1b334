namespace Pitstake.Game.content.race;

/// <summary>What the race came to for the player, as the result panels show it.</summary>
public enum RaceResult
{
    /// <summary>The player's car has not reached the finish line (or there is none: a training drive).</summary>
    None,
    /// <summary>The player's car reached the line first.</summary>
    Win,
    /// <summary>The player's car reached the line after the opponent.</summary>
    Loss,
}
