using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Game.Tools.Runs;

/// <summary>
/// --challenge: once the menu has started, opens the online screen, sets the track and stake through its
/// controls and presses Start, as a player would. What the lobby refuses (too few points) it refuses here too,
/// and says so on its notice line and in the log.
/// </summary>
internal sealed class CommandLineChallenge : Component
{
    public Challenge? Wanted { get; set; }

    public static void AddTo(Engine engine, Challenge challenge) =>
        engine.ActiveScene.Create(nameof(CommandLineChallenge)).AddComponent<CommandLineChallenge>(c => c.Wanted = challenge);

    protected override void Start() => StartSequence(Run());

    private IEnumerator<Wait> Run()
    {
        // After the lobby's own start, so its displays are set up before the presses.
        yield return Wait.NextFrame;
        // Nobody is there to close the lobby's advert, which holds the menu's controls while it is up: it is
        // closed as soon as it may be.
        while (AdService.Of(Engine).Showing is not null || imortalads.Of(Engine)?.interstitial?.State == AdLoadState.Loading)
        {
            if (AdService.Of(Engine).Showing is { CanClose: true } advert) advert.Dismiss();
            yield return Wait.NextFrame;
        }
        var wanted = Wanted ?? throw new InvalidOperationException("CommandLineChallenge: no challenge given.");
        var lobby = Engine.FindObjectOfType<netmainmenu>()
            ?? throw new InvalidOperationException($"--challenge needs the menu scene's lobby; the scene '{Engine.ActiveScene.Name}' has none.");
        Press(MenuScene.OnlineButtonName);
        // A run from the command line has nobody to answer the sign-in question: it is put off, as "Not now" does.
        if (Engine.FindObjectOfType<Game.content.menu.SignInDialog>() is { IsOpen: true } signIn) signIn.notnow();
        if (wanted.Track > 0)
        {
            (lobby.pit ?? throw new InvalidOperationException("--challenge: the lobby has no track switch.")).Value = 1f;
            for (int t = 1; t < wanted.Track; t++) Press("nexttrack");
            for (int s = netmainmenu.stakeStep; s < wanted.Stake; s += netmainmenu.stakeStep) Press("pitmore");
        }
        if (lobby.TrackChoice != wanted.Track || lobby.StakeChoice != wanted.Stake)
            Engine.Log.Warning($"--challenge {wanted.Track},{wanted.Stake}: the lobby took track {lobby.TrackChoice} and stake {lobby.StakeChoice} ({lobby.infoText?.Value}).");
        Press("startCallengeButton");
        Engine.Log.Info($"--challenge: started with track {lobby.TrackChoice}, stake {lobby.StakeChoice}.");
        Engine.Destroy(GameObject);
    }

    private void Press(string name)
    {
        var button = Engine.ActiveScene.Find(name, includeInactive: true)?.GetComponent<Button>()
            ?? throw new InvalidOperationException($"--challenge: the menu has no control '{name}'.");
        if (button.GameObject.ActiveInHierarchy) button.Click();
        else Engine.Log.Warning($"--challenge: '{name}' is not on show; not pressed.");
    }
}
