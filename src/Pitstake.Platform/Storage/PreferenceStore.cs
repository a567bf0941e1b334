using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Storage;

/// <summary>
/// Integers, floats and a few strings under text keys, kept across runs in one small JSON file
/// (<see cref="FileName"/> in the config folder), written through a temporary file and a rename, so a
/// crash never leaves half a file.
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
/// <para>When it is written: a change is held in memory and written at the end of the first frame that
/// brings no further change, so a slider dragged over many frames is written once, when it comes to
/// rest; while changes come every frame, at most every <see cref="MaxWriteDelay"/> seconds of game time.
/// The engine writes whatever is still held when a scene is replaced and when it shuts down
/// (<see cref="Flush"/>).</para>
/// <para>A damaged file is logged, copied aside as <c>prefs.json.unreadable-…</c>, and every key reads its
/// default; the next write makes a sound file. A file that is there but cannot be read (a lock, an I/O
/// error), or a damaged one that could not be copied aside, is never written over: the store runs on its
/// defaults and the changes made since, tries the read (or the copy) again before each write, and while
/// that still fails, writes nothing. <see cref="Status"/> says why; the log says it once. All of that is
/// <see cref="ProtectedFile"/>'s; this type only parses and writes the entries.</para>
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

    /// <summary>Longest a change waits in memory, in seconds of game time, while new changes keep coming.</summary>
    public const double MaxWriteDelay = 0.5;

    private readonly SortedDictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value> forThisRun = new(StringComparer.Ordinal);
    /// <summary>Keys set since the file was last read or written: what a late read must not undo.</summary>
    private readonly HashSet<string> changedKeys = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly ProtectedFile file;
    /// <summary>A change waits for its write.</summary>
    private bool due;
    /// <summary>Memory holds something that the file does not (a write was due, or failed).</summary>
    private bool unsaved;
    private double dueSince = double.NaN;
    private long changes;
    private long changesAtLastFrameEnd;

    /// <summary>Opens the store in <paramref name="folder"/>, reading its file if there is one.</summary>
    public PreferenceStore(string folder, Log log)
    {
        this.log = log;
        file = new ProtectedFile(Path.Combine(folder, FileName), "Preferences", "the settings", TakeFile, log);
        file.Read();
    }

    public string FilePath => file.Path;

    public bool HasKey(string key) => TryGet(CheckKey(key), out _);

    /// <summary>Whether changes reach the file, and why not.</summary>
    public SaveStatus Status => file.Status;

    /// <summary>A change is held in memory, not yet on the disk.</summary>
    public bool HasUnsavedChanges => unsaved;

    /// <summary>Writes every change held in memory now; nothing happens when there is none.</summary>
    public void Flush()
    {
        if (unsaved) WriteFile();
    }

    /// <summary>
    /// The engine's call at the end of each frame: writes the held changes once a frame brought none, or
    /// once they have waited <see cref="MaxWriteDelay"/> of game time.
    /// </summary>
    internal void EndFrame(double now)
    {
        bool quiet = changes == changesAtLastFrameEnd;
        changesAtLastFrameEnd = changes;
        if (!due) return;
        if (double.IsNaN(dueSince)) dueSince = now;
        if (quiet || now - dueSince >= MaxWriteDelay) WriteFile();
    }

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
        changedKeys.Add(key);
        changes++;
        due = true;
        unsaved = true;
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

    /// <summary>
    /// Takes the file's entries. What was changed while the file could not be read is newer than the file,
    /// so it is merged in over them, never replaced.
    /// </summary>
    private bool TakeFile(byte[] bytes)
    {
        var text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        // Only our own writes make this file; nothing in it means nothing stored yet.
        if (text.Trim(" \t\r\n"u8).IsEmpty) return false;
        var read = new SortedDictionary<string, Value>(StringComparer.Ordinal);
        Parse(text, read);
        foreach (var key in changedKeys) read[key] = values[key];
        values.Clear();
        foreach (var (key, v) in read) values[key] = v;
        return false;
    }

    private void Parse(ReadOnlySpan<byte> utf8, SortedDictionary<string, Value> into)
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
                    into[key] = new Value(Kind.Int, i, 0f, null);
                    break;
                case JsonTokenType.Number when reader.TryGetSingle(out float f) && float.IsFinite(f):
                    into[key] = new Value(Kind.Float, 0, f, null);
                    break;
                case JsonTokenType.String:
                    into[key] = new Value(Kind.String, 0, 0f, reader.GetString());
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
        due = false;
        dueSince = double.NaN;
        if (!file.Save(Serialise)) return;
        unsaved = false;
        changedKeys.Clear();
    }

    private ReadOnlySpan<byte> Serialise()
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
        return buffer.WrittenSpan;
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(Value other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
