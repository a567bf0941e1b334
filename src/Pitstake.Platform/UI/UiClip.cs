namespace Pitstake.Platform.UI;

/// <summary>A named animation: tracks that play together, once or looping.</summary>
public sealed class UiClip
{
    private readonly List<UiTrack> tracks = new();

    public UiClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<UiTrack> Tracks => tracks;

    /// <summary>Seconds: the latest keyframe of any track.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            foreach (var t in tracks) length = MathF.Max(length, t.Length);
            return length;
        }
    }

    public UiClip Add(UiTrack track)
    {
        tracks.Add(track);
        return this;
    }

    /// <summary>Adds a track on the animated object itself, from (time, value) pairs.</summary>
    public UiClip Animate(UiProperty property, params (float Time, float Value)[] keys) =>
        Animate("", property, UiEase.Linear, keys);

    public UiClip Animate(string path, UiProperty property, UiEase ease, params (float Time, float Value)[] keys)
    {
        var frames = new UiKeyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new UiKeyframe(keys[i].Time, keys[i].Value);
        return Add(new UiTrack(property, path, ease, frames));
    }

    /// <summary>
    /// A panel coming in: it rises <paramref name="rise"/> reference pixels to its place at
    /// <paramref name="restY"/>, grows from <paramref name="fromScale"/> to full size and fades in, together.
    /// </summary>
    public static UiClip PopIn(string name, float seconds, float restY, float rise = 24f, float fromScale = 0.94f) =>
        new UiClip(name)
            .Animate("", UiProperty.PositionY, UiEase.Smooth, (0f, restY + rise), (seconds, restY))
            .Animate("", UiProperty.Scale, UiEase.Smooth, (0f, fromScale), (seconds, 1f))
            .Animate("", UiProperty.Alpha, UiEase.Linear, (0f, 0f), (seconds, 1f));

    /// <summary>Alpha from 0 to 1.</summary>
    public static UiClip FadeIn(string name, float seconds) =>
        new UiClip(name).Animate("", UiProperty.Alpha, UiEase.Smooth, (0f, 0f), (seconds, 1f));

    public static UiClip FadeOut(string name, float seconds) =>
        new UiClip(name).Animate("", UiProperty.Alpha, UiEase.Smooth, (0f, 1f), (seconds, 0f));
}
