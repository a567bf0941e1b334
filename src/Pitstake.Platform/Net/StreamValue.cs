/*
 * Packs a float, int, bool, vector, quaternion or string into one immutable struct: the
 * floating-point kinds share the quaternion field, int and bool share the integer, and text has
 * its own reference. The Of overloads tag a value with its kind, and TryFrom picks among them for
 * a boxed argument. Readers must look at Kind before using a typed property; Boxed and ClrType do
 * so themselves to get back to a plain object or its type.
 */
using System.Numerics;

namespace Pitstake.Platform.Net;

/// <summary>One typed value of a stream or a remote call, kept unboxed so streaming allocates nothing.</summary>
internal readonly struct StreamValue : IEquatable<StreamValue>
{
    /// <summary>
    /// Float comes first and so is zero, which makes a default StreamValue read as the float 0.
    /// </summary>
    public enum ValueKind : byte { Float, Int, Vector3, Quaternion, String, Bool }

    private readonly Quaternion q;
    private readonly int i;
    private readonly string? s;

    private StreamValue(ValueKind kind, Quaternion q, int i, string? s)
    {
        Kind = kind;
        this.q = q;
        this.i = i;
        this.s = s;
    }

    public ValueKind Kind { get; }

    /// <summary>
    /// These getters read their slot without checking Kind: on an Int of 7, Float gives 0 and Bool
    /// gives true.
    /// </summary>
    public float Float => q.X;
    public int Int => i;
    public bool Bool => i != 0;
    public Vector3 Vector3 => new(q.X, q.Y, q.Z);
    public Quaternion Quaternion => q;
    public string String => s ?? "";

    /// <summary>
    /// Slots a kind does not use are zero or null, because Equals compares all of them whatever the
    /// kind. The vector (1, 2, 3) is held as (1, 2, 3, 0).
    /// </summary>
    public static StreamValue Of(float v) => new(ValueKind.Float, new Quaternion(v, 0, 0, 0), 0, null);
    public static StreamValue Of(int v) => new(ValueKind.Int, default, v, null);
    public static StreamValue Of(bool v) => new(ValueKind.Bool, default, v ? 1 : 0, null);
    public static StreamValue Of(Vector3 v) => new(ValueKind.Vector3, new Quaternion(v, 0), 0, null);
    public static StreamValue Of(Quaternion v) => new(ValueKind.Quaternion, v, 0, null);
    public static StreamValue Of(string v) => new(ValueKind.String, default, 0, v);

    /// <summary>A remote call's argument; false for a type the wire does not carry.</summary>
    public static bool TryFrom(object? value, out StreamValue result)
    {
        // Matches the exact boxed type with no numeric conversion, so a double or a null is
        // refused. The result is then the default, equal to Of(0f), and only the return value
        // tells the two apart.
        switch (value)
        {
            case float f: result = Of(f); return true;
            case int n: result = Of(n); return true;
            case bool b: result = Of(b); return true;
            case Vector3 v: result = Of(v); return true;
            case Quaternion r: result = Of(r); return true;
            case string t: result = Of(t); return true;
            default: result = default; return false;
        }
    }

    public object Boxed() => Kind switch
    {
        ValueKind.Float => Float,
        ValueKind.Int => Int,
        ValueKind.Bool => Bool,
        ValueKind.Vector3 => Vector3,
        ValueKind.Quaternion => Quaternion,
        _ => String,
    };

    public Type ClrType => Kind switch
    {
        ValueKind.Float => typeof(float),
        ValueKind.Int => typeof(int),
        ValueKind.Bool => typeof(bool),
        ValueKind.Vector3 => typeof(Vector3),
        ValueKind.Quaternion => typeof(Quaternion),
        _ => typeof(string),
    };

    // Bitwise, so a NaN that was sent compares equal to itself and an unchanged stream is not sent again.
    public bool Equals(StreamValue other) =>
        Kind == other.Kind && i == other.i && s == other.s
        && BitConverter.SingleToInt32Bits(q.X) == BitConverter.SingleToInt32Bits(other.q.X)
        && BitConverter.SingleToInt32Bits(q.Y) == BitConverter.SingleToInt32Bits(other.q.Y)
        && BitConverter.SingleToInt32Bits(q.Z) == BitConverter.SingleToInt32Bits(other.q.Z)
        && BitConverter.SingleToInt32Bits(q.W) == BitConverter.SingleToInt32Bits(other.q.W);

    public override bool Equals(object? obj) => obj is StreamValue v && Equals(v);

    /// <summary>
    /// Values with the same bits hash alike, as Equals requires.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, q, i, s);

    public override string ToString() => $"{Kind} {Boxed()}";
}
