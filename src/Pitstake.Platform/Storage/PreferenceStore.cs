using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Integers, floats and a few strings under text keys, kept across runs in one small JSON file
/// (<see cref="FileName"/> in the config folder). Every change is on the disk when the setter returns,
/// written through a temporary file and a rename, so a crash never leaves half a file.
/// </summary>
/// <remarks>
/// <para>Each read names its default, returned when the key was never stored.</para>
/// <para>Types: a value keeps the type it was last stored with. An integer read as a float is converted
/// (exact up to 2^24); a float read as an integer is rounded down and held inside the integer range, as
/// the game uses its float settings. A string read as a number, or a number read as a string, gives the
/// default: there is no sensible conversion.</para>
/// <para>Keys and strings are any text that is valid Unicode; JSON escaping keeps the file sound for
/// quotes, backslashes, control characters and the like. Text with a broken surrogate pair cannot be
/// written to a UTF-8 file faithfully and is refused.</para>
/// <para>A damaged or unreadable file is logged, copied aside as <c>prefs.json.unreadable-…</c>, and
/// every key reads its default; the next change writes a sound file.</para>
/// <para>Main thread only, like everything else the game touches.</para>
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
        // Still escapes quotes, backslashes and control characters; leaves other letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SortedDictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value> forThisRun = new(StringComparer.Ordinal);
    private readonly Log log;

    /// <summary>Opens the store in <paramref name="folder"/>, reading its file if there is one.</summary>
    public PreferenceStore(string folder, Log log)
    {
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        AtomicFile.RemoveLeftovers(FilePath);
        ReadFile();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => TryGet(CheckKey(key), out _);

    public int GetInt(string key, int defaultValue)
    {
        if (!TryGet(CheckKey(key), out var v)) return defaultValue;
        return v.Kind switch
        {
            Kind.Int => v.Int,
            Kind.Float => FloatToInt(v.Float),
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!TryGet(CheckKey(key), out var v)) return defaultValue;
        return v.Kind switch
        {
            Kind.Float => v.Float,
            Kind.Int => v.Int,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue)
    {
        if (!TryGet(CheckKey(key), out var v)) return defaultValue;
        return v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number: JSON has no form for it.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A preference must be a finite number.");
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(value, nameof(value));
        Set(key, new Value(Kind.String, 0, 0f, value));
    }

    /// <summary>
    /// Holds an integer for this run only: read back like a stored value, never written to the file, and given
    /// up when the key is set for good. For a choice made on the command line.
    /// </summary>
    public void SetIntForThisRun(string key, int value) => forThisRun[CheckKey(key)] = new Value(Kind.Int, value, 0f, null);

    /// <summary>As <see cref="SetIntForThisRun"/>, for a text: a message handed from one scene to the next.</summary>
    public void SetStringForThisRun(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(value, nameof(value));
        forThisRun[CheckKey(key)] = new Value(Kind.String, 0, 0f, value);
    }

    private bool TryGet(string key, out Value value) => forThisRun.TryGetValue(key, out value) || values.TryGetValue(key, out value);

    private void Set(string key, Value value)
    {
        CheckKey(key);
        forThisRun.Remove(key);
        // Sliders report every frame while dragged; an unchanged value costs no disk write.
        if (values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        values[key] = value;
        WriteFile();
    }

    private static int FloatToInt(float f)
    {
        double floor = Math.Floor((double)f);
        if (floor <= int.MinValue) return int.MinValue;
        if (floor >= int.MaxValue) return int.MaxValue;
        return (int)floor;
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckText(key, nameof(key));
        return key;
    }

    private static void CheckText(string text, string paramName)
    {
        try { StrictUtf8.GetByteCount(text); }
        catch (EncoderFallbackException) { throw new ArgumentException("The text holds a broken surrogate pair.", paramName); }
    }

    // ---- the file ----

    private void ReadFile()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences: cannot read {FilePath} ({ex.Message}); using defaults.");
            return;
        }
        var text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        // Only our own writes make this file; nothing in it means nothing stored yet.
        if (text.Trim(" \t\r\n"u8).IsEmpty) return;
        try
        {
            Parse(text);
        }
        // The reader reports broken text as InvalidOperationException when a string is decoded.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            values.Clear();
            string where;
            try { where = "kept as " + UnreadableFile.KeepAside(FilePath); }
            catch (Exception keepEx) when (keepEx is IOException or UnauthorizedAccessException) { where = "could not be kept aside: " + keepEx.Message; }
            log.Warning($"Preferences: {FilePath} is damaged ({ex.Message}); using defaults. The damaged file {where}.");
        }
    }

    private void Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("the file does not hold a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when !JsonNumbers.LooksLikeFloat(ref reader) && reader.TryGetInt32(out int i):
                    values[key] = new Value(Kind.Int, i, 0f, null);
                    break;
                case JsonTokenType.Number when reader.TryGetSingle(out float f) && float.IsFinite(f):
                    values[key] = new Value(Kind.Float, 0, f, null);
                    break;
                case JsonTokenType.String:
                    values[key] = new Value(Kind.String, 0, 0f, reader.GetString());
                    break;
                default:
                    log.Warning($"Preferences: '{key}' in {FilePath} holds no number or text; it is dropped.");
                    reader.Skip();
                    break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object is not closed");
        // Anything after the object is damage too (the reader throws on it).
        while (reader.Read()) { }
    }

    private void WriteFile()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, v) in values)
            {
                writer.WritePropertyName(key);
                switch (v.Kind)
                {
                    case Kind.Int: writer.WriteNumberValue(v.Int); break;
                    case Kind.Float: JsonNumbers.WriteFloat(writer, v.Float); break;
                    default: writer.WriteStringValue(v.Text); break;
                }
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(FilePath, buffer.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next change writes the whole store again.
            log.Error($"Preferences: cannot write {FilePath} ({ex.Message}); the previous file is kept.");
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(Value other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
