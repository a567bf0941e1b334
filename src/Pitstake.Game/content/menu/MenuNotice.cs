using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// A short notice over the menu, handed over by the scene before it (a track that could not be loaded):
/// shown when the menu opens, for a few seconds, then gone; it is cleared so the next visit is quiet.
/// </summary>
public sealed class MenuNotice : Component
{
    public const float ShowSeconds = 6f;

    public Text? label;

    protected override void Start()
    {
        var text = label ?? throw new InvalidOperationException("MenuNotice: no label.");
        string notice = Engine.Prefs.GetString(SettingsKeys.MenuNotice, "");
        Engine.Prefs.SetStringForThisRun(SettingsKeys.MenuNotice, "");
        text.Value = notice;
        text.GameObject.SetActive(notice.Length > 0);
        if (notice.Length > 0) StartSequence(Hide(text));
    }

    private static IEnumerator<Wait> Hide(Text text)
    {
        yield return Wait.Seconds(ShowSeconds);
        text.GameObject.SetActive(false);
    }
}
