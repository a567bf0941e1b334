using System.Buffers;
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;
using Pitstake.Platform.Storage;

namespace Pitstake.Game.profile;

public sealed partial class playerdataform
{
    private static readonly JsonWriterOptions FileLayout = new() { Indented = true, IndentSize = 4, NewLine = "\n" };

    /// <summary>
    /// The profile file's text, UTF-8: one object with the seven fields as members in declared order,
    /// pretty-printed with four spaces per level, paints as objects with "x", "y", "z". Floats are written
    /// in the shortest form that reads back to the same value, always with a fraction ("1.0").
    /// A paint component that is not a finite number has no JSON form and is written as 0.0.
    /// </summary>
    public byte[] ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, FileLayout))
        {
            w.WriteStartObject();
            w.WriteNumber("activeCar"u8, activeCar);
            w.WriteNumber("points"u8, points);
            w.WriteNumber("exp"u8, exp);
            w.WriteNumber("reservetochallenge"u8, reservetochallenge);
            w.WriteStartArray("ownershipStatus"u8);
            foreach (int v in ownershipStatus) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("carsPrice"u8);
            foreach (int v in carsPrice) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("carsColor"u8);
            foreach (var c in carsColor)
            {
                w.WriteStartObject();
                w.WritePropertyName("x"u8);
                JsonNumbers.WriteFloat(w, c.X);
                w.WritePropertyName("y"u8);
                JsonNumbers.WriteFloat(w, c.Y);
                w.WritePropertyName("z"u8);
                JsonNumbers.WriteFloat(w, c.Z);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a profile file's text. Any JSON whitespace; members in any order; a member that is missing
    /// or null keeps the constructor's value (0, an empty list, a zero paint); members with other names
    /// are ignored. Whole numbers may be written with a fraction ("150.0").
    /// </summary>
    /// <exception cref="JsonException">The text is not UTF-8 JSON holding a profile object.</exception>
    public static playerdataform FromJson(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (!Utf8.IsValid(utf8)) throw new JsonException("The profile is not UTF-8 text.");
        try
        {
            var reader = new Utf8JsonReader(utf8);
            var form = new playerdataform();
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("The profile is not a JSON object.");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("activeCar"u8)) form.activeCar = ReadInt(ref reader, form.activeCar);
                else if (reader.ValueTextEquals("points"u8)) form.points = ReadInt(ref reader, form.points);
                else if (reader.ValueTextEquals("exp"u8)) form.exp = ReadInt(ref reader, form.exp);
                else if (reader.ValueTextEquals("reservetochallenge"u8)) form.reservetochallenge = ReadInt(ref reader, form.reservetochallenge);
                else if (reader.ValueTextEquals("ownershipStatus"u8)) form.ownershipStatus = ReadIntList(ref reader, form.ownershipStatus);
                else if (reader.ValueTextEquals("carsPrice"u8)) form.carsPrice = ReadIntList(ref reader, form.carsPrice);
                else if (reader.ValueTextEquals("carsColor"u8)) form.carsColor = ReadColorList(ref reader, form.carsColor);
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("The profile object is not closed.");
            // Text after the object makes the reader throw: a file with two objects is not a profile.
            while (reader.Read()) { }
            return form;
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    private static int ReadInt(ref Utf8JsonReader reader, int keep)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.Null ? keep : Whole(ref reader);
    }

    private static int Whole(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return 0;
        if (reader.TokenType != JsonTokenType.Number) throw Unexpected(ref reader, "a whole number");
        if (reader.TryGetInt32(out int i)) return i;
        if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw Unexpected(ref reader, "a whole number in the 32-bit range");
    }

    private static List<int> ReadIntList(ref Utf8JsonReader reader, List<int> keep)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return keep;
        if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader, "an array");
        var list = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(Whole(ref reader));
        return list;
    }

    private static List<Vector3> ReadColorList(ref Utf8JsonReader reader, List<Vector3> keep)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return keep;
        if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader, "an array");
        var list = new List<Vector3>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) { list.Add(Vector3.Zero); continue; }
            if (reader.TokenType != JsonTokenType.StartObject) throw Unexpected(ref reader, "an object with x, y, z");
            var c = Vector3.Zero;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("x"u8)) c.X = ReadFloat(ref reader);
                else if (reader.ValueTextEquals("y"u8)) c.Y = ReadFloat(ref reader);
                else if (reader.ValueTextEquals("z"u8)) c.Z = ReadFloat(ref reader);
                else reader.Skip();
            }
            list.Add(c);
        }
        return list;
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return 0f;
        // Parsed straight to single precision, so the shortest text written for a float reads back to it exactly.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        throw Unexpected(ref reader, "a finite number");
    }

    private static JsonException Unexpected(ref Utf8JsonReader reader, string wanted) =>
        new($"Expected {wanted} but found {reader.TokenType} at byte {reader.TokenStartIndex}.");
}
