namespace Pitstake.Platform.Physics;

/// <summary>
/// Where a contact point stands among those of one pair of colliders in a step: by the substep it was
/// found in, then by the ids of the two shapes it came from. Shape ids follow the order in which the
/// shapes were made, the same in every process, unlike the order in which the broad phase hands out
/// the shape pairs.
/// </summary>
internal readonly record struct ContactPointOrder(int Substep, ulong First, ulong Second) : IComparable<ContactPointOrder>
{
    public int CompareTo(ContactPointOrder other)
    {
        int c = Substep.CompareTo(other.Substep);
        if (c != 0) return c;
        c = First.CompareTo(other.First);
        return c != 0 ? c : Second.CompareTo(other.Second);
    }
}
