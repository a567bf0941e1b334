namespace Pitstake.Game.content.tracks;

/// <summary>
/// A corner of the road's centre line: its place seen from above (x, z), the road's height there, the
/// radius of the arc that rounds the corner off (0 where the line runs straight on), and the bank in
/// degrees (positive tilts the road down to the right, into a right-hand bend), and the corner's name, if it has one.
/// </summary>
public readonly record struct ControlPoint(float X, float Z, float Y, float Radius, float Bank, string? Name = null);
