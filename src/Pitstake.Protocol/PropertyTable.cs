using System.Collections;

namespace Pitstake.Protocol;

/// <summary>
/// Room properties: string keys to typed values, in the order they were first set (the order the
/// wire carries them in). Setting a key that is there already replaces its value in place.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, TypedValue>>
{
    private readonly List<KeyValuePair<string, TypedValue>> entries = [];

    public int Count => entries.Count;

    public void Set(string key, TypedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = IndexOf(key);
        if (index >= 0) entries[index] = new(key, value);
        else entries.Add(new(key, value));
    }

    /// <summary>The same as <see cref="Set"/>, so a table can be written as a collection initialiser.</summary>
    public void Add(string key, TypedValue value) => Set(key, value);

    public bool TryGet(string key, out TypedValue value)
    {
        int index = IndexOf(key);
        value = index >= 0 ? entries[index].Value : default;
        return index >= 0;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>Sets every entry of <paramref name="changes"/> here, in its order.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var (key, value) in changes.entries) Set(key, value);
    }

    /// <summary>True when every entry of <paramref name="expected"/> is here with an equal value.</summary>
    public bool Holds(PropertyTable expected)
    {
        foreach (var (key, value) in expected.entries)
            if (!TryGet(key, out var held) || held != value) return false;
        return true;
    }

    public PropertyTable Clone()
    {
        var copy = new PropertyTable();
        copy.entries.AddRange(entries);
        return copy;
    }

    public IEnumerator<KeyValuePair<string, TypedValue>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
