namespace Pitstake.Game.content.cars;

/// <summary>
/// Which cars race each other: the computer's car is drawn from the player's class, so the draw gives a
/// race between comparable cars and does not decide it. Street cars top out at 140–160 km/h, sports cars
/// at 175–200 km/h; the open-wheeler, with twice the grip of a road car, is in a class of its own.
/// </summary>
public enum CarClass
{
    Street,
    Sport,
    Racing,
}
