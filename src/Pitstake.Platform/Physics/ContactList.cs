using System.Collections;
using System.Runtime.CompilerServices;

namespace Pitstake.Platform.Physics;

/// <summary>
/// The points of one collision, held inline: a value, so a component may keep it after the call, and
/// reporting a contact costs the garbage collector nothing.
/// </summary>
public readonly struct ContactList : IReadOnlyList<ContactPoint>
{
    /// <summary>The most points a collision reports.</summary>
    public const int MaxPoints = ContactPair.MaxPoints;

    private readonly ContactPointBuffer points;
    private readonly int count;

    /// <summary>Copies the points given; more than <see cref="MaxPoints"/> is an error.</summary>
    public ContactList(ReadOnlySpan<ContactPoint> points)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(points.Length, MaxPoints, nameof(points));
        for (int i = 0; i < points.Length; i++) this.points[i] = points[i];
        count = points.Length;
    }

    /// <summary>The pair's points as one side sees them: its own collider first, pushed along the normal.</summary>
    internal ContactList(in ContactPair pair, bool forA)
    {
        for (int i = 0; i < pair.Count; i++)
        {
            var normal = pair.Normals[i];
            points[i] = forA
                ? new ContactPoint(pair.Points[i], normal, pair.A, pair.B)
                : new ContactPoint(pair.Points[i], -normal, pair.B, pair.A);
        }
        count = pair.Count;
    }

    public int Count => count;

    public ContactPoint this[int index] =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the points without allocating.</summary>
    public struct Enumerator : IEnumerator<ContactPoint>
    {
        private readonly ContactList list;
        private int index;

        internal Enumerator(ContactList list)
        {
            this.list = list;
            index = -1;
        }

        public readonly ContactPoint Current => list[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}

[InlineArray(ContactPair.MaxPoints)]
internal struct ContactPointBuffer
{
    private ContactPoint element;
}
