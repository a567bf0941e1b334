using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.vehicle;

// The pause panels and the way back to the menu. Nothing here stops the race: the panel lies over it.
public sealed partial class netmwnu
{
    public const float loadmainSeconds = 1f;

    /// <summary>The pause panel this race uses: the one left as the scene has it.</summary>
    private GameObject? pausepanel;

    /// <summary>Whether the race's pause panel is up.</summary>
    public bool paused => pausepanel is { ActiveSelf: true };

    private void choosepause()
    {
        bool online = Engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) != 0;
        if (online) Required(pauseOffline, nameof(pauseOffline)).SetActive(false);
        else Required(pauseOnline, nameof(pauseOnline)).SetActive(false);
        pausepanel = online ? pauseOnline : pauseOffline;
    }

    /// <summary>The pause button, Esc and the pad's Start: shows the race's pause panel, or hides it again.</summary>
    public void pausemenu()
    {
        var panel = pausepanel ?? throw new InvalidOperationException("netmwnu: no pause panel chosen yet; it is chosen when the menu starts.");
        panel.SetActive(!panel.ActiveSelf);
    }

    protected override void Update()
    {
        if (pausepanel is not null && Engine.Input.GetActionDown(InputAction.Pause)) pausemenu();
    }

    /// <summary>The online pause panel's leave button: leaves the room, then back to the menu.</summary>
    public void outofroom()
    {
        raceroom.of(Engine).leaveroom();
        StartSequence(loadmain());
    }

    /// <summary>The offline pause panel's leave button.</summary>
    public void outtomain() => StartSequence(loadmain());

    private IEnumerator<Wait> loadmain()
    {
        yield return Wait.Seconds(loadmainSeconds);
        Engine.Scenes.LoadScene(scenenames.netmain);
    }
}
