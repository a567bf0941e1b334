namespace Pitstake.Game.content.tracks;

/// <summary>
/// One arc of the centre line: the control point it rounds, its radius, how far it turns, which way, where it
/// starts and ends along the line, the length of the straight that leads into it, and its name from the track file.
/// </summary>
public readonly record struct Bend(int Point, float Radius, float Degrees, bool Right, float StartS, float EndS, float StraightBefore, string? Name = null);
