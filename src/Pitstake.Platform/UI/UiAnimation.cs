using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// Plays named clips on a panel and its children. The default clip plays whenever the object is switched on,
/// so a panel fades or slides in each time it is shown; the first frame is applied at once, so it never flashes.
/// </summary>
public sealed class UiAnimation : Component
{
    private readonly List<UiClip> clips = new();
    private UiClip? current;
    private GameObject?[] targets = [];
    private bool playPending;

    public string? DefaultClip { get; set; }

    /// <summary>Plays <see cref="DefaultClip"/> when the component or its object is switched on.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public float Speed { get; set; } = 1f;

    public IReadOnlyList<UiClip> Clips => clips;

    public UiClip? CurrentClip => current;
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime { get; private set; }

    /// <summary>Raised with a clip's name when it plays to its end (never for a looping clip).</summary>
    public event Action<string>? Finished;

    /// <summary>Adds a clip; the first one added becomes the default unless one is named.</summary>
    public UiAnimation AddClip(UiClip clip)
    {
        clips.Add(clip);
        DefaultClip ??= clip.Name;
        return this;
    }

    public UiClip? GetClip(string name)
    {
        foreach (var c in clips)
            if (c.Name == name) return c;
        return null;
    }

    public bool IsPlayingClip(string name) => IsPlaying && current?.Name == name;

    /// <summary>Plays a clip from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Engine.Log.Error($"{this}: no clip named '{name}'.");
            return;
        }
        playPending = false;
        Bind(clip);
        ClipTime = 0f;
        IsPlaying = true;
        Apply(0f);
    }

    /// <summary>Plays <see cref="DefaultClip"/> from its start, also while it is playing; without one it logs and changes nothing.</summary>
    public void Play()
    {
        if (DefaultClip is null)
        {
            Engine.Log.Error($"{this}: no default clip to play.");
            return;
        }
        Play(DefaultClip);
    }

    /// <summary>Stops where it is; the elements keep the values last applied.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Applies a clip at a moment without playing it.</summary>
    public void Sample(string name, float time)
    {
        var clip = GetClip(name);
        if (clip is null) return;
        Bind(clip);
        Apply(time);
    }

    protected internal override void OnEnable()
    {
        if (!PlayOnEnable || DefaultClip is null) return;
        // Clips may be added after the component wakes; the first frame step picks the default up then.
        if (GetClip(DefaultClip) is null) playPending = true;
        else Play(DefaultClip);
    }

    protected internal override void Update()
    {
        if (playPending && DefaultClip is not null && GetClip(DefaultClip) is not null) Play(DefaultClip);
        if (!IsPlaying || current is null) return;
        ClipTime += Time.FrameDeltaTime * Speed;
        float length = current.Length;
        if (current.Loop && length > 0f)
        {
            ClipTime %= length;
            Apply(ClipTime);
            return;
        }
        if (ClipTime >= length)
        {
            ClipTime = length;
            Apply(length);
            IsPlaying = false;
            var handler = Finished;
            handler?.Invoke(current.Name);
            return;
        }
        Apply(ClipTime);
    }

    private void Bind(UiClip clip)
    {
        current = clip;
        if (targets.Length != clip.Tracks.Count) targets = new GameObject?[clip.Tracks.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = Resolve(clip.Tracks[i].Path);
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0) return GameObject;
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null)
            {
                Engine.Log.Warning($"{this}: no child at '{path}'.");
                return null;
            }
        }
        return t.GameObject;
    }

    private void Apply(float time)
    {
        if (current is null) return;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || !target.IsAlive) continue;
            var track = current.Tracks[i];
            Set(target, track.Property, track.Evaluate(time));
        }
    }

    private static void Set(GameObject target, UiProperty property, float v)
    {
        if (property == UiProperty.Alpha)
        {
            if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = v;
            else if (target.GetComponent<Graphic>() is { } graphic) graphic.Color = graphic.Color with { A = v };
            return;
        }
        var rt = target.GetComponent<RectTransform>();
        if (rt is null) return;
        switch (property)
        {
            case UiProperty.PositionX: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case UiProperty.PositionY: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case UiProperty.Scale: rt.Scale = new Vector2(v); break;
            case UiProperty.ScaleX: rt.Scale = rt.Scale with { X = v }; break;
            case UiProperty.ScaleY: rt.Scale = rt.Scale with { Y = v }; break;
            case UiProperty.Width: rt.SizeDelta = rt.SizeDelta with { X = v }; break;
            case UiProperty.Height: rt.SizeDelta = rt.SizeDelta with { Y = v }; break;
        }
    }
}
