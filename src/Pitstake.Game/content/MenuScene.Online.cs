using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.online;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

// The online screen, opened from the race corner: the challenge on the left (the switch between any track and
// a track with a stake, the track and stake choosers, the start), the connection on the right, the notice line
// along the bottom. Opening it reserves the challenge fee; its way back gives the fee back.
public static partial class MenuScene
{
    public const string OnlineButtonName = "Online button";

    /// <summary>The network manager's object, kept across scene loads; a second one made by a later menu removes itself.</summary>
    private static void BuildNetworkManager(Scene scene) => scene.Create(nameof(networkmanager)).AddComponent<networkmanager>();

    private static GameObject BuildOnline(Transform canvas, GameObject menu, MenuScreens screens)
    {
        var panel = Screen(canvas, "Online screen", "ONLINE", new Vector2(900, 560));
        var t = panel.Transform;
        var lobby = menu.AddComponent<netmainmenu>();
        var settings = menu.GetComponent<SettingsPanel>();
        lobby.volume = settings?.volume;
        lobby.quality = settings?.quality;
        lobby.postpros = settings?.postpros;

        MenuStyle.Label(t, "Online text", "Race another player, points at stake.", new Vector2(32, 72), new Vector2(520, 26), 18f, color: MenuStyle.Muted);
        MenuStyle.Label(t, "Online points label", "Points", new Vector2(32, 108), new Vector2(110, 28), 19f, color: MenuStyle.Muted);
        lobby.pointsnum = MenuStyle.Label(t, "pointsnum", "0", new Vector2(140, 108), new Vector2(90, 28), 20f, bold: true);
        lobby.pointsnum.GameObject.AddComponent<PointsReadout>(r => r.label = lobby.pointsnum);
        MenuStyle.Label(t, "Online experience label", "Experience", new Vector2(250, 108), new Vector2(130, 28), 19f, color: MenuStyle.Muted);
        lobby.expnum = MenuStyle.Label(t, "expnum", "0", new Vector2(380, 108), new Vector2(90, 28), 20f, bold: true);

        var challenge = UiFactory.CreateElement(t, "challengePanel", new Vector2(520, 360));
        challenge.Place(Vector2.Zero, new Vector2(32, 150), new Vector2(520, 360));
        var c = challenge.Transform;
        lobby.challengePanel = challenge.GameObject;
        ComeIn(challenge);
        MenuStyle.Label(c, "Choice any", "Any track, nothing at stake", new Vector2(0, 0), new Vector2(250, 26), 17f);
        MenuStyle.Label(c, "Choice pick", "A track and a stake", new Vector2(270, 0), new Vector2(250, 26), 17f, TextAlign.Right);
        var pit = MenuStyle.CreateSlider(c, "pit", 0f, 1f, wholeNumbers: true, new Vector2(0, 32), new Vector2(520, 26));
        pit.ValueChanged += lobby.choosetrack;
        lobby.pit = pit;
        UiAnimation[] choosersIn = [];
        // After choosetrack: a switch the points could not pay for is back at any track by now, with nothing to show.
        pit.ValueChanged += value =>
        {
            if (value == 0f || lobby.TrackChoice == 0) return;
            foreach (var anim in choosersIn) netmainmenu.animateui(anim);
        };

        var trackRow = UiFactory.CreateElement(c, "Track chooser", new Vector2(520, 56));
        trackRow.Place(Vector2.Zero, new Vector2(0, 80), new Vector2(520, 56));
        MenuStyle.Label(trackRow.Transform, "Track label", "Track", new Vector2(0, 12), new Vector2(120, 32), 19f, color: MenuStyle.Muted);
        MenuStyle.CreateButton(trackRow.Transform, "prevtrack", "←", new Vector2(150, 0), new Vector2(64, 56), fontSize: 28f).AddListener(lobby.prevtrack);
        lobby.trackName = MenuStyle.Label(trackRow.Transform, "trackName", netmainmenu.randomName, new Vector2(224, 12), new Vector2(140, 32), 22f, TextAlign.Center, bold: true);
        MenuStyle.CreateButton(trackRow.Transform, "nexttrack", "→", new Vector2(374, 0), new Vector2(64, 56), fontSize: 28f).AddListener(lobby.nexttrack);

        var stakeRow = UiFactory.CreateElement(c, "Stake chooser", new Vector2(520, 56));
        stakeRow.Place(Vector2.Zero, new Vector2(0, 150), new Vector2(520, 56));
        MenuStyle.Label(stakeRow.Transform, "Stake label", "Stake", new Vector2(0, 12), new Vector2(120, 32), 19f, color: MenuStyle.Muted);
        MenuStyle.CreateButton(stakeRow.Transform, "pitless", "−", new Vector2(150, 0), new Vector2(64, 56), fontSize: 28f).AddListener(lobby.pitless);
        lobby.pitValu = MenuStyle.Label(stakeRow.Transform, "pitValu", "0", new Vector2(224, 12), new Vector2(140, 32), 22f, TextAlign.Center, bold: true);
        MenuStyle.CreateButton(stakeRow.Transform, "pitmore", "+", new Vector2(374, 0), new Vector2(64, 56), fontSize: 28f).AddListener(lobby.pitmore);
        MenuStyle.Label(stakeRow.Transform, "Stake unit", "points", new Vector2(448, 12), new Vector2(72, 32), 17f, color: MenuStyle.Muted);
        lobby.trackpanels = [trackRow.GameObject, stakeRow.GameObject];
        choosersIn = [ComeIn(trackRow), ComeIn(stakeRow)];
        foreach (var row in lobby.trackpanels) row.SetActive(false);

        var start = MenuStyle.CreateButton(c, "startCallengeButton", "START", new Vector2(0, 230), new Vector2(260, 60), primary: true, fontSize: 26f);
        start.AddListener(lobby.startchallenge);
        lobby.startCallengeButton = start.GameObject;
        MenuStyle.Label(c, "Fee note", "A challenge costs 5 points; Back gives them back.", new Vector2(0, 300), new Vector2(520, 24), 15f, color: MenuStyle.Faint);

        // The connection, for a player who wants to see or drive it by hand.
        var server = UiFactory.CreateElement(t, "Connection", new Vector2(280, 360));
        server.Place(Vector2.Zero, new Vector2(588, 150), new Vector2(280, 360));
        var s = server.Transform;
        MenuStyle.Label(s, "Connection title", "SERVER", new Vector2(0, 0), new Vector2(280, 26), 17f, bold: true, color: MenuStyle.Faint);
        var conect = MenuStyle.CreateButton(s, "conect", "CONNECT", new Vector2(0, 32), new Vector2(280, 48), fontSize: 20f);
        conect.AddListener(lobby.connect);
        lobby.conect = conect.GameObject;
        var disconect = MenuStyle.CreateButton(s, "disconect", "DISCONNECT", new Vector2(0, 32), new Vector2(280, 48), fontSize: 20f);
        disconect.AddListener(lobby.disconnect);
        lobby.disconect = disconect.GameObject;
        disconect.GameObject.SetActive(false);
        var join = MenuStyle.CreateButton(s, "joinButton", "JOIN A ROOM", new Vector2(0, 90), new Vector2(280, 48), fontSize: 20f);
        join.AddListener(lobby.Joinroom);
        lobby.joinButton = join.GameObject;
        join.GameObject.SetActive(false);
        var leave = MenuStyle.CreateButton(s, "leaveButton", "LEAVE THE ROOM", new Vector2(0, 90), new Vector2(280, 48), fontSize: 20f);
        leave.AddListener(lobby.leaveroom);
        lobby.leaveButton = leave.GameObject;
        leave.GameObject.SetActive(false);
        MenuStyle.Label(s, "Ping label", "Round trip", new Vector2(0, 150), new Vector2(140, 28), 18f, color: MenuStyle.Muted);
        lobby.ping = MenuStyle.Label(s, "ping", "–", new Vector2(140, 150), new Vector2(90, 28), 19f, TextAlign.Right, bold: true);
        MenuStyle.Label(s, "Ping unit", "ms", new Vector2(240, 150), new Vector2(40, 28), 17f, color: MenuStyle.Muted);

        // Their services come later; until then they stay hidden.
        var watch = MenuStyle.CreateButton(s, "watchad", "WATCH AN AD", new Vector2(0, 200), new Vector2(280, 44), fontSize: 18f);
        watch.AddListener(lobby.showvideoad);
        lobby.watchad = watch.GameObject;
        watch.GameObject.SetActive(false);
        var board = MenuStyle.CreateButton(s, "leaderboard", "LEADERBOARD", new Vector2(0, 254), new Vector2(280, 44), fontSize: 18f);
        lobby.leaderboard = board.GameObject;
        board.GameObject.SetActive(false);

        lobby.infoText = MenuStyle.Label(t, "infoText", "", new Vector2(32, 512), new Vector2(836, 30), 19f, TextAlign.Center, color: MenuStyle.Accent);

        float width = panel.Rect!.SizeDelta.X;
        var back = MenuStyle.CreateButton(t, "challengaBackButton", "BACK", new Vector2(width - 32 - 140, 22), new Vector2(140, 48));
        back.AddListener(lobby.backnotchallenge);
        back.AddListener(screens.showgarage);
        lobby.challengaBackButton = back.GameObject;
        screens.onlineBack = back;
        return panel.GameObject;
    }

    /// <summary>Seconds a lobby panel takes to come in.</summary>
    public const float PanelInSeconds = 0.25f;

    /// <summary>The clip a lobby panel comes in by, played by the controls that open it (not on every show).</summary>
    private static UiAnimation ComeIn(RectTransform panel)
    {
        panel.GameObject.AddComponent<CanvasGroup>();
        float restY = panel.AnchoredPosition.Y;
        return panel.GameObject.AddComponent<UiAnimation>(a =>
        {
            a.PlayOnEnable = false;
            a.AddClip(UiClip.PopIn("in", PanelInSeconds, restY));
        });
    }

    /// <summary>The race corner's way into the online screen: the challenge is opened as the screen is.</summary>
    private static void OpenOnline(Button button, MenuScreens screens, GameObject menu)
    {
        button.AddListener(screens.showonline);
        // Back on the screen while a search runs: that challenge is paid for, and nothing is reserved again.
        // A new challenge opens on any track: the switch goes back too, which hides the choosers through its binding.
        button.AddListener(() =>
        {
            if (menu.GetComponent<netmainmenu>() is not { Searching: false } lobby) return;
            if (lobby.pit is { } pit) pit.Value = 0f;
            lobby.checkforchallenge();
            if (lobby.challengePanel?.GetComponent<UiAnimation>() is { } panelIn) netmainmenu.animateui(panelIn);
        });
    }
}
