using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Pitstake.Platform.Storage;

/// <summary>Number formats shared by the game's JSON files.</summary>
public static class JsonNumbers
{
    /// <summary>
    /// Writes a float in its shortest form that reads back to the same single-precision value, always
    /// with a fraction or an exponent ("1.0", not "1"), so a reader can tell it from an integer.
    /// A value that is not finite has no JSON form; it is written as 0.0 and the caller is told.
    /// </summary>
    /// <returns>False if the value was not finite and 0.0 was written instead.</returns>
    public static bool WriteFloat(Utf8JsonWriter writer, float value)
    {
        bool finite = float.IsFinite(value);
        Span<byte> text = stackalloc byte[32];
        if (!finite || !value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture))
        {
            writer.WriteRawValue("0.0"u8, skipInputValidation: true);
            return finite;
        }
        if (text[..length].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            ".0"u8.CopyTo(text[length..]);
            length += 2;
        }
        writer.WriteRawValue(text[..length], skipInputValidation: true);
        return true;
    }

    /// <summary>True if the number token was written with a fraction or an exponent: a float, not an integer.</summary>
    public static bool LooksLikeFloat(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        return raw.IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0;
    }
}
