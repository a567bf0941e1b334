/*
 * Converts between plain objects and the protocol's TypedValue, singly or as a whole property set.
 * ToTable and FromTable build a new container and pass each entry through TryFrom or ToObject. An
 * entry that does not convert is left out, and the rest still go across.
 */
using System.Numerics;
using Pitstake.Protocol;

namespace Pitstake.Platform.Net;

/// <summary>Plain values to the wire's typed values and back, for remote calls and room properties.</summary>
internal static class TypedValues
{
    /// <summary>False for a type the wire does not carry.</summary>
    public static bool TryFrom(object? value, out TypedValue result)
    {
        switch (value)
        {
            case float f: result = TypedValue.Float(f); return true;
            case int n: result = TypedValue.Int(n); return true;
            case bool b: result = TypedValue.Bool(b); return true;
            case Vector3 v: result = TypedValue.Vector3(v); return true;
            case Quaternion q: result = TypedValue.Quaternion(q); return true;
            case string s: result = TypedValue.String(s); return true;
            default: result = default; return false;
        }
    }

    /// <summary>
    /// An arm is taken only if its typed read succeeds too; a failed guard or an unlisted kind
    /// falls to the last arm and gives null.
    /// </summary>
    public static object? ToObject(in TypedValue value) => value.Kind switch
    {
        ValueKind.Float when value.TryGetFloat(out float f) => f,
        ValueKind.Int when value.TryGetInt(out int n) => n,
        ValueKind.Bool when value.TryGetBool(out bool b) => b,
        ValueKind.Vector3 when value.TryGetVector3(out var v) => v,
        ValueKind.Quaternion when value.TryGetQuaternion(out var q) => q,
        ValueKind.String when value.TryGetString(out string s) => s,
        _ => null,
    };

    public static PropertyTable ToTable(RoomProperties properties)
    {
        var table = new PropertyTable();
        // A null string, which RoomProperties.Add lets in, matches no case in TryFrom and is
        // skipped here.
        foreach (var (key, value) in properties)
            if (TryFrom(value, out var typed)) table.Set(key, typed);
        return table;
    }

    public static RoomProperties FromTable(PropertyTable table)
    {
        var properties = new RoomProperties();
        // The null test must come before Set, which throws on null.
        foreach (var (key, value) in table)
            if (ToObject(value) is { } plain) properties.Set(key, plain);
        return properties;
    }
}
