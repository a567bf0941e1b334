using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// A short message on the garage's canvas: shown at once, held for <see cref="holdSeconds"/> of game time,
/// then faded out over <see cref="fadeSeconds"/> and hidden. A new message replaces the one on show.
/// Lives beside the panel, not on it, so it keeps running while the panel is hidden.
/// </summary>
public sealed class FadingNotice : Component
{
    public GameObject? panel;
    public CanvasGroup? group;
    public Text? label;
    public float holdSeconds = 6f;
    public float fadeSeconds = 1f;

    private double shownAt = double.NegativeInfinity;

    /// <summary>The message last shown, whether or not it has faded yet.</summary>
    public string Message => label?.Value ?? "";

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void Start()
    {
        // Hidden until there is something to say (which may come before this start).
        if (double.IsNegativeInfinity(shownAt)) panel?.SetActive(false);
    }

    public void show(string message)
    {
        if (label is not null) label.Value = message;
        shownAt = Time.TimeExact;
        if (group is not null) group.Alpha = 1f;
        panel?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (!IsShown) return;
        double age = Time.TimeExact - shownAt;
        float alpha = age <= holdSeconds ? 1f : 1f - (float)((age - holdSeconds) / Math.Max(fadeSeconds, 1e-3f));
        if (alpha <= 0f)
        {
            panel!.SetActive(false);
            return;
        }
        if (group is not null) group.Alpha = alpha;
    }
}
