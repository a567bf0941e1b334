using Pitstake.Game.services;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.race;

/// <summary>Shows, as the race starts, the notice the menu left for it (why an online race became one against the computer), once.</summary>
public sealed class RaceNotice : Component
{
    public infotext? notice;

    protected override void Start()
    {
        string text = Engine.Prefs.GetString(SettingsKeys.RaceNotice, "");
        if (text.Length == 0) return;
        Engine.Prefs.SetStringForThisRun(SettingsKeys.RaceNotice, "");
        notice?.show(text);
    }
}
