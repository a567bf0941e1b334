/*
 * Wraps one JSON object so that track parsing can pull typed values out of it, and turns whatever
 * does not fit into a TrackFormatException naming the file and the member's path. Required reads
 * go through Get, while reads with a fallback ask Has first, so a member that is present but of
 * the wrong kind fails instead of taking the fallback. Object and Objects hand out child wrappers
 * whose paths extend the parent's. Unknown members are refused only when the caller also calls
 * Only.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// One JSON object of a track file with its place in the file ("road.points[3]"), so every complaint
/// says where the problem is. Members that the reader does not know are refused: a misspelt member
/// would otherwise be silently left at its default.
/// </summary>
internal readonly struct TrackJson
{
    /// <summary>
    /// A view into its JsonDocument: unless cloned, it can be read only until that document is
    /// disposed.
    /// </summary>
    private readonly JsonElement element;

    /// <summary>
    /// The element must be a JSON object, since member lookup on another kind throws
    /// InvalidOperationException, not TrackFormatException. Object and Objects check this before
    /// wrapping a child.
    /// </summary>
    public TrackJson(JsonElement element, string path, string fileName)
    {
        this.element = element;
        Path = path;
        FileName = fileName;
    }

    /// <summary>
    /// Empty for the root object, so Fail and Join then add no prefix.
    /// </summary>
    public string Path { get; }
    public string FileName { get; }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw j.Fail(...)".
    /// </summary>
    public TrackFormatException Fail(string problem) =>
        new(FileName, Path.Length == 0 ? problem : $"{Path}: {problem}");

    /// <summary>
    /// An explicit null counts as absent, so "size": null takes the fallback like a missing size.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>Refuses members outside <paramref name="known"/>.</summary>
    public void Only(params string[] known)
    {
        // Names must match exactly, including case, and the first unknown one ends the check.
        foreach (var p in element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail($"unknown member \"{p.Name}\" (known: {string.Join(", ", known)})");
    }

    public TrackJson Object(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Object) throw Fail($"member \"{name}\" must be an object");
        return new TrackJson(v, Join(name), FileName);
    }

    public TrackJson? OptionalObject(string name) => Has(name) ? Object(name) : null;

    /// <summary>The objects of an array member; an absent optional array is empty.</summary>
    public List<TrackJson> Objects(string name, bool required = false)
    {
        var list = new List<TrackJson>();
        if (!Has(name))
        {
            if (required) throw Missing(name);
            return list;
        }
        var v = element.GetProperty(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"member \"{name}\" must be an array");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var path = $"{Join(name)}[{i}]";
            // Thrown directly because Fail would prefix this object's path, while the path here
            // already includes the entry's zero-based index, as in "road.points[3]".
            if (item.ValueKind != JsonValueKind.Object) throw new TrackFormatException(FileName, $"{path}: must be an object");
            list.Add(new TrackJson(item, path, FileName));
            i++;
        }
        return list;
    }

    public float Number(string name) => ToNumber(Get(name), name);

    public float Number(string name, float fallback) => Has(name) ? Number(name) : fallback;

    public int Integer(string name, int fallback)
    {
        if (!Has(name)) return fallback;
        var v = element.GetProperty(name);
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 2.5 or 3000000000, which are refused rather than rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Fail($"member \"{name}\" must be a whole number");
        return n;
    }

    public string Text(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail($"member \"{name}\" must be text");
        // Never null once the kind is String, but it may be empty; callers that need content check
        // for it.
        return v.GetString()!;
    }

    public string Text(string name, string fallback) => Has(name) ? Text(name) : fallback;

    public bool Flag(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        var v = element.GetProperty(name);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"member \"{name}\" must be true or false");
        return v.GetBoolean();
    }

    /// <summary>An array of numbers of exactly <paramref name="count"/> entries.</summary>
    public float[] Numbers(string name, int count)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Fail($"member \"{name}\" must be an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        // A bad entry is reported under the array's name, without its index.
        foreach (var item in v.EnumerateArray()) result[i++] = ToNumber(item, name);
        return result;
    }

    public Vector3 Vector(string name)
    {
        var n = Numbers(name, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>A colour written "#rrggbb".</summary>
    public Platform.Core.Color Colour(string name, Platform.Core.Color fallback)
    {
        if (!Has(name)) return fallback;
        var text = Text(name);
        if (text.Length != 7 || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            throw Fail($"member \"{name}\" must be a colour written \"#rrggbb\", not \"{text}\"");
        // Each channel is one byte scaled to 0 to 1: "#ff8000" gives 255, 128 and 0, so 1, about
        // 0.502 and 0.
        return new Platform.Core.Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }

    private JsonElement Get(string name)
    {
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Missing(name);
        return v;
    }

    private TrackFormatException Missing(string name) => Fail($"missing member \"{name}\"");

    private float ToNumber(JsonElement v, string name)
    {
        // A literal such as 1e999 can parse as infinity, which IsFinite refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail($"member \"{name}\" must be a number");
        return (float)d;
    }

    private string Join(string name) => Path.Length == 0 ? name : $"{Path}.{name}";
}
