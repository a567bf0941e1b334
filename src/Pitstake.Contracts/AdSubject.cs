namespace Pitstake.Contracts;

/// <summary>What a house advert shows: one of the game's cars (0-6), tracks (1-3) or paints, by its index.</summary>
public readonly record struct AdSubject(string Kind, int Index)
{
    public const string Car = "car";
    public const string Track = "track";
    public const string Paint = "paint";
}
