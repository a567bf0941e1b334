using System.Numerics;

namespace Pitstake.Game.profile;

/// <summary>
/// The player's progress: the raced car, points, experience, the challenge flag, and per car its
/// ownership, price and paint. The per-car lists use the car list's indices. The field order is the
/// order of the profile file's members.
/// </summary>
public sealed partial class playerdataform
{
    /// <summary>Index in the car list of the car the player races with.</summary>
    public int activeCar;

    /// <summary>Pays for cars, stakes and challenges.</summary>
    public int points;

    /// <summary>Experience, posted as the leaderboard score.</summary>
    public int exp;

    /// <summary>1 while 5 points are held back for a challenge entered but not yet started.</summary>
    public int reservetochallenge;

    /// <summary>Per car: 0 not owned, anything else owned.</summary>
    public List<int> ownershipStatus;

    /// <summary>Per car: its price in points.</summary>
    public List<int> carsPrice;

    /// <summary>Per car: paint as hue (x), saturation (y), value (z); (0, 0, 0) means no paint, the template's colour.</summary>
    public List<Vector3> carsColor;

    public playerdataform()
    {
        activeCar = 0;
        points = 0;
        exp = 0;
        reservetochallenge = 0;
        ownershipStatus = new List<int>();
        carsPrice = new List<int>();
        carsColor = new List<Vector3>();
    }

    /// <summary>A copy that shares no list with this record.</summary>
    public playerdataform Copy() => new()
    {
        activeCar = activeCar,
        points = points,
        exp = exp,
        reservetochallenge = reservetochallenge,
        ownershipStatus = new List<int>(ownershipStatus),
        carsPrice = new List<int>(carsPrice),
        carsColor = new List<Vector3>(carsColor),
    };

    /// <summary>Same values in every field and every list entry (paints compared bit for bit).</summary>
    public bool SameAs(playerdataform other) =>
        activeCar == other.activeCar && points == other.points && exp == other.exp
        && reservetochallenge == other.reservetochallenge
        && ownershipStatus.SequenceEqual(other.ownershipStatus)
        && carsPrice.SequenceEqual(other.carsPrice)
        && carsColor.Count == other.carsColor.Count
        && carsColor.Zip(other.carsColor).All(p => Bits(p.First) == Bits(p.Second));

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    public override string ToString() =>
        $"activeCar {activeCar}, points {points}, exp {exp}, reserve {reservetochallenge}, {ownershipStatus.Count} cars";
}
