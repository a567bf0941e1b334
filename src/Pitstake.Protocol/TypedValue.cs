/*
 * Holds one value of six possible kinds in a fixed set of fields, with Kind saying which of them
 * count. The static factories are the way to build a tagged value, and each TryGet method answers
 * only for its own kind, without converting. Equality and hashing run over the tag and all the
 * storage, which works because a factory leaves the fields it does not use at their defaults.
 */
using System.Globalization;
using System.Numerics;

namespace Pitstake.Protocol;

/// <summary>
/// One tagged value of a stream, a remote call or a room property. A reader asks for the type it
/// expects and is told no when the value holds another, so a foreign sender's value of the wrong
/// type is caught at that value.
/// </summary>
public readonly struct TypedValue : IEquatable<TypedValue>
{
    /// <summary>
    /// Float uses x alone, Vector3 uses x to z and Quaternion uses all four; the rest stay 0.
    /// </summary>
    private readonly float x, y, z, w;
    /// <summary>
    /// Holds an Int as it is, and a Bool as 1 or 0.
    /// </summary>
    private readonly int integer;
    private readonly string? text;

    private TypedValue(ValueKind kind, float x = 0f, float y = 0f, float z = 0f, float w = 0f, int integer = 0, string? text = null)
    {
        Kind = kind;
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
        this.integer = integer;
        this.text = text;
    }

    /// <summary>
    /// A default TypedValue has Kind 0, which no ValueKind member names: every TryGet refuses it
    /// and ToString gives "(none)".
    /// </summary>
    public ValueKind Kind { get; }

    public static TypedValue Float(float value) => new(ValueKind.Float, x: value);

    public static TypedValue Int(int value) => new(ValueKind.Int, integer: value);

    public static TypedValue Vector3(Vector3 value) => new(ValueKind.Vector3, value.X, value.Y, value.Z);

    public static TypedValue Quaternion(Quaternion value) => new(ValueKind.Quaternion, value.X, value.Y, value.Z, value.W);

    /// <summary>
    /// Null is refused here, which is what lets TryGetString hand out the text as non-null.
    /// </summary>
    public static TypedValue String(string value) => new(ValueKind.String, text: value ?? throw new ArgumentNullException(nameof(value)));

    public static TypedValue Bool(bool value) => new(ValueKind.Bool, integer: value ? 1 : 0);

    /// <summary>
    /// Int(3) read through this gives false and 0, not 3: the kind must match exactly. The other
    /// TryGet methods follow the same rule.
    /// </summary>
    public bool TryGetFloat(out float value)
    {
        value = Kind == ValueKind.Float ? x : 0f;
        return Kind == ValueKind.Float;
    }

    public bool TryGetInt(out int value)
    {
        value = Kind == ValueKind.Int ? integer : 0;
        return Kind == ValueKind.Int;
    }

    public bool TryGetVector3(out Vector3 value)
    {
        value = Kind == ValueKind.Vector3 ? new Vector3(x, y, z) : default;
        return Kind == ValueKind.Vector3;
    }

    public bool TryGetQuaternion(out Quaternion value)
    {
        value = Kind == ValueKind.Quaternion ? new Quaternion(x, y, z, w) : default;
        return Kind == ValueKind.Quaternion;
    }

    public bool TryGetString(out string value)
    {
        // On a mismatch the caller gets an empty string rather than null, so the return value
        // alone tells a refusal from a String that is empty.
        value = Kind == ValueKind.String ? text! : string.Empty;
        return Kind == ValueKind.String;
    }

    public bool TryGetBool(out bool value)
    {
        value = Kind == ValueKind.Bool && integer != 0;
        return Kind == ValueKind.Bool;
    }

    /// <summary>
    /// Comparing Kind keeps Int(1) and Bool(true) apart, though both store integer 1. The floats
    /// use Equals rather than ==, so a NaN equals another NaN and a value always equals itself.
    /// PropertyTable.Holds relies on this comparison.
    /// </summary>
    public bool Equals(TypedValue other) =>
        Kind == other.Kind && x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w)
        && integer == other.integer && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TypedValue other && Equals(other);

    /// <summary>
    /// Combines the same fields Equals compares, so a field added to one belongs in the other.
    /// HashCode is seeded per process, so the result must not be stored or sent.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, x, y, z, w, integer, text);

    public static bool operator ==(TypedValue left, TypedValue right) => left.Equals(right);

    public static bool operator !=(TypedValue left, TypedValue right) => !left.Equals(right);

    /// <summary>
    /// Numbers use the invariant culture, and a Float is written in the round-trip form. Text is
    /// put in quotes without escaping, so this is for reading, not for parsing back.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ValueKind.Float => x.ToString("R", CultureInfo.InvariantCulture),
        ValueKind.Int => integer.ToString(CultureInfo.InvariantCulture),
        ValueKind.Vector3 => new Vector3(x, y, z).ToString(),
        ValueKind.Quaternion => new Quaternion(x, y, z, w).ToString(),
        ValueKind.String => '"' + text + '"',
        ValueKind.Bool => integer != 0 ? "true" : "false",
        _ => "(none)",
    };
}
