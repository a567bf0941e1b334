namespace Pitstake.Platform.Ads;

/// <summary>What a house advert shows: one of the game's cars, tracks or paints, by its index.</summary>
public readonly record struct AdSubject(string Kind, int Index)
{
    public const string Car = "car";
    public const string Track = "track";
    public const string Paint = "paint";
}
