namespace Pitstake.Platform.UI;

/// <summary>One property of one element over time: the element is found by a path of child names from the animated object.</summary>
public sealed class UiTrack
{
    private readonly UiKeyframe[] keys;

    /// <param name="path">Child names joined by '/', empty for the animated object itself.</param>
    public UiTrack(UiProperty property, string path, UiEase ease, params UiKeyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one keyframe.", nameof(keys));
        Property = property;
        Path = path;
        Ease = ease;
        this.keys = (UiKeyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public UiProperty Property { get; }
    public string Path { get; }
    public UiEase Ease { get; }
    public IReadOnlyList<UiKeyframe> Keys => keys;
    public float Length => keys[^1].Time;

    /// <summary>The value at a time: the first key's before it, the last key's after it.</summary>
    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        float t = span > 0f ? (time - a.Time) / span : 1f;
        t = Ease switch
        {
            UiEase.Smooth => t * t * (3f - 2f * t),
            UiEase.Step => 0f,
            _ => t,
        };
        return a.Value + (b.Value - a.Value) * t;
    }
}
