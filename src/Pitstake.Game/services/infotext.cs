using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.services;

/// <summary>
/// A notice panel: <see cref="show"/> slides it 60 units down from where it rests, one unit every
/// <see cref="animationSpeed"/> seconds, holds it there for <see cref="visualtime"/> and slides it back.
/// One notice at a time; a text that comes while one is under way is dropped, not queued. Sits on the
/// panel itself, whose resting place is where it stands when the component starts.
/// </summary>
public sealed class infotext : Component
{
    /// <summary>How far the panel travels, in the canvas's units.</summary>
    public const float slideUnits = 60f;

    /// <summary>The notice of the scene now running; null when it has none.</summary>
    public static infotext? instance { get => current.Value; set => current.Value = value; }

    private static readonly EngineLocal<infotext> current = new();

    public float visualtime = 3f;
    public float animationSpeed = 0.05f;
    public Text? mytext;

    private Vector3 startpos;
    private bool active;

    /// <summary>True from the first step of a notice until the panel is back at rest.</summary>
    public bool IsShowing => active;

    protected override void Awake() => instance = this;

    protected override void Start() => startpos = new Vector3(Rect.AnchoredPosition, 0f);

    protected override void OnDestroy()
    {
        // Gone with its scene: a call before the next scene's notice exists finds none rather than a dead one.
        if (instance == this) instance = null;
    }

    private RectTransform Rect => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"infotext on '{Name}' needs a RectTransform on its panel.");

    public void show(string info)
    {
        if (active) return;
        StartSequence(action(info));
    }

    // Screen y grows downward, so "down" adds to the anchored position's y.
    private IEnumerator<Wait> action(string info)
    {
        active = true;
        if (mytext is not null) mytext.Value = info;
        var rect = Rect;
        float unit = LocalUnit(rect);
        // Each place is worked out from the number of moves made, so the way back ends exactly where it began.
        int moves = 0;
        while (rect.AnchoredPosition.Y < startpos.Y + slideUnits)
        {
            moves++;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, startpos.Y + moves * unit);
            yield return Wait.Seconds(animationSpeed);
        }
        yield return Wait.Seconds(visualtime);
        while (rect.AnchoredPosition.Y > startpos.Y)
        {
            moves--;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, startpos.Y + moves * unit);
            yield return Wait.Seconds(animationSpeed);
        }
        active = false;
    }

    /// <summary>One unit of the canvas in the panel's own position: a move is not scaled by the panel's parents.</summary>
    private static float LocalUnit(RectTransform rect)
    {
        float scale = 1f;
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
            if (t.GameObject.GetComponent<RectTransform>() is { } parent) scale *= parent.Scale.Y;
        }
        return scale > 0f ? 1f / scale : 1f;
    }
}
