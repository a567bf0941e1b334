using System.Collections;
using System.Numerics;

namespace Pitstake.Platform.Net;

/// <summary>
/// Room properties: string keys in the order they were first set, each with an int, float, string, bool,
/// 3-vector or quaternion. Setting a key again replaces its value in place.
/// </summary>
public sealed class RoomProperties : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> entries = new();

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    public void Add(string key, int value) => Put(key, value);
    public void Add(string key, float value) => Put(key, value);
    public void Add(string key, string value) => Put(key, value);
    public void Add(string key, bool value) => Put(key, value);
    public void Add(string key, Vector3 value) => Put(key, value);
    public void Add(string key, Quaternion value) => Put(key, value);

    /// <summary>Sets a value of any of the carried types; anything else is refused.</summary>
    public void Set(string key, object value)
    {
        if (!IsCarried(value)) throw new ArgumentException($"A room property holds int, float, string, bool, Vector3 or Quaternion, not {value?.GetType().Name ?? "null"}.", nameof(value));
        Put(key, value);
    }

    public static bool IsCarried(object? value) => value is int or float or string or bool or Vector3 or Quaternion;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out object value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? entries[i].Value : null!;
        return i >= 0;
    }

    /// <summary>False when the key is missing or holds another type.</summary>
    public bool TryGetInt(string key, out int value) => TryGet(key, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, out value);
    public bool TryGetBool(string key, out bool value) => TryGet(key, out value);
    public bool TryGetVector3(string key, out Vector3 value) => TryGet(key, out value);
    public bool TryGetQuaternion(string key, out Quaternion value) => TryGet(key, out value);

    public bool TryGetString(string key, out string value)
    {
        bool found = TryGetValue(key, out var v) && v is string;
        value = found ? (string)v : "";
        return found;
    }

    /// <summary>Copies every entry of <paramref name="other"/> in, replacing keys already here.</summary>
    public void Merge(RoomProperties other)
    {
        foreach (var e in other.entries) Put(e.Key, e.Value);
    }

    public RoomProperties Clone()
    {
        var copy = new RoomProperties();
        copy.entries.AddRange(entries);
        return copy;
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", entries.Select(e => $"{e.Key}={e.Value}")) + "}";

    private bool TryGet<T>(string key, out T value) where T : struct
    {
        bool found = TryGetValue(key, out var v) && v is T;
        value = found ? (T)v : default;
        return found;
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = IndexOf(key);
        if (i >= 0) entries[i] = new(key, value);
        else entries.Add(new(key, value));
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Key == key) return i;
        return -1;
    }
}
