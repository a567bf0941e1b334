using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.UI;

namespace Pitstake.Game.online;

/// <summary>
/// The online lobby of the menu scene: the challenge (a fee of 5 points reserved while it is open), the
/// choice of any track with no stake or of a track and a stake, the search for an opponent, the
/// connection's state and round-trip time, and a notice line. Its operations are the controls' handlers.
/// </summary>
public sealed partial class netmainmenu : Component
{
    public const int challengeFee = 5;
    public const int stakeStep = 10;
    public const int lastTrack = scenenames.trackCount;

    public const string randomName = "Random";
    public const string trackPrefix = "track ";
    public const string notEnoughPoints = "You don't have enough points";
    public const string needFee = "You must have 5 points to challenge";
    public const string noInternet = "You don't have internet connection";

    public GameObject? conect;
    public GameObject? disconect;
    public GameObject? joinButton;
    public GameObject? leaveButton;
    public Text? ping;
    public Slider? volume;
    public Slider? quality;
    /// <summary>The track-choice switch: 0 any track and no stake, else a chosen track and a stake.</summary>
    public Slider? pit;
    public Slider? postpros;
    public GameObject[] trackpanels = [];
    public Text? trackName;
    public Text? pitValu;
    private int trackNum;
    private int pitNum;
    public Text? pointsnum;
    public Text? expnum;
    public Text? infoText;
    public GameObject? challengePanel;
    public GameObject? challengaBackButton;
    public GameObject? startCallengeButton;
    public GameObject? watchad;
    public GameObject? leaderboard;
    // What the advert and leaderboard controls were last shown for: the displays are refreshed when either
    // changes, so a spent video's control goes and a sign-in made on this screen brings the leaderboard.
    private bool shownVideoLoaded, shownSignedIn;

    /// <summary>The chosen track: 0 any, 1 to 3.</summary>
    public int TrackChoice => trackNum;

    /// <summary>The chosen stake in points.</summary>
    public int StakeChoice => pitNum;

    private networkmanager Manager =>
        networkmanager.In(Engine) ?? throw new InvalidOperationException("netmainmenu: the menu scene has no network manager.");

    private playerdataform Profile => saveload.For(this).dataform;

    protected override void Start()
    {
        chackoptions();
        var extras = LobbyExtras.Of(Engine);
        extras.ShowInterstitial();
        if (extras.SignedIn) extras.PostToLeaderboard(Profile.exp);
    }

    private void chackoptions()
    {
        var prefs = Engine.Prefs;
        float v = prefs.GetFloat(prefkeys.volume, prefkeys.volumeDefault);
        Engine.Audio.MasterVolume = v;
        // Shown only: the sliders' own handlers store what the player moves them to.
        volume?.SetValueWithoutNotify(v);
        float q = prefs.GetFloat(prefkeys.quality, prefkeys.qualityDefault);
        Engine.Graphics.SetQualityLevel(GameSettings.QualityLevelOf(q), applyExpensiveChanges: true);
        // A slider of whole levels shows the level in use, the stored value rounded down.
        quality?.SetValueWithoutNotify(quality.WholeNumbers ? GameSettings.QualityLevelOf(q) : q);
        Show(pointsnum, Profile.points);
        Show(expnum, Profile.exp);
        var extras = LobbyExtras.Of(Engine);
        shownVideoLoaded = extras.RewardedVideoLoaded;
        shownSignedIn = extras.SignedIn;
        watchad?.SetActive(shownVideoLoaded);
        leaderboard?.SetActive(shownSignedIn);
        float pp = prefs.GetFloat(prefkeys.postpros, prefkeys.postprosDefault);
        postpros?.SetValueWithoutNotify(pp);
    }

    protected override void FixedUpdate()
    {
        var extras = LobbyExtras.Of(Engine);
        if (extras.RewardedVideoLoaded != shownVideoLoaded || extras.SignedIn != shownSignedIn) chackoptions();
        var manager = networkmanager.Instance;
        if (manager is null) return;
        if (manager.connected)
        {
            conect?.SetActive(false);
            disconect?.SetActive(true);
            Show(ping, RelayClient.Of(Engine).RoundTripMs);
        }
        else
        {
            conect?.SetActive(true);
            disconect?.SetActive(false);
        }
        // A search that can come to no online race turns to the computer at once, not at its timeout.
        if (Searching && manager.NoRace is { } why && search is { } running)
        {
            StopSequence(running);
            search = null;
            fallbacknorace(why);
        }
        joinButton?.SetActive(manager.inlobby && !manager.inroom);
        leaveButton?.SetActive(manager.inroom);
        // Said as soon as such an opponent has come in, before the race loads.
        bool computer = manager.inroom && PlayerKind.OpponentIsComputer(Engine);
        if (computer && !computerShown) StartSequence(showinfo(computerDriverInfo));
        computerShown = computer;
    }

    private bool computerShown;

    public void connect()
    {
        if (!Manager.connected) Manager.connect();
    }

    public void disconnect() => Manager.disconnect();

    public void Joinroom()
    {
        var m = Manager;
        if (m.connected && m.inlobby && !m.inroom) m.Joinroom();
    }

    public void leaveroom()
    {
        if (Manager.inroom) Manager.leaveroom();
    }

    /// <summary>Plays the default clip of the animation a control hands over: a panel coming in as it opens.</summary>
    public static void animateui(UiAnimation anim) => anim.Play();

    public void choosetrack(float Value)
    {
        if (Value == 0f)
        {
            foreach (var panel in trackpanels) panel.SetActive(false);
            SetTrack(0);
            SetStake(0);
        }
        else if (Profile.points < stakeStep)
        {
            StartSequence(showinfo(notEnoughPoints));
            // The switch's binding brings this back with 0, which goes back to any track.
            if (pit is not null) pit.Value = 0f;
            else choosetrack(0f);
        }
        else
        {
            foreach (var panel in trackpanels) panel.SetActive(true);
            SetTrack(1);
            SetStake(stakeStep);
        }
    }

    public void nexttrack()
    {
        if (trackNum + 1 <= lastTrack) SetTrack(trackNum + 1);
    }

    public void prevtrack()
    {
        if (trackNum - 1 >= 1) SetTrack(trackNum - 1);
    }

    public void pitmore()
    {
        if (pitNum + stakeStep <= Profile.points) SetStake(pitNum + stakeStep);
    }

    public void pitless()
    {
        if (pitNum - stakeStep >= stakeStep) SetStake(pitNum - stakeStep);
    }

    public void checkforchallenge()
    {
        var form = Profile;
        if (form.points < challengeFee)
        {
            startCallengeButton?.SetActive(false);
            StartSequence(showinfo(needFee));
            return;
        }
        form.points -= challengeFee;
        form.reservetochallenge = 1;
        chackoptions();
        startCallengeButton?.SetActive(true);
    }

    public void backnotchallenge()
    {
        var store = saveload.For(this);
        if (store.dataform.reservetochallenge != 1) return;
        store.dataform.points += challengeFee;
        store.dataform.reservetochallenge = 0;
        store.Save = true;
        SetTrack(0);
        SetStake(0);
        chackoptions();
    }

    public void startchallenge()
    {
        challengePanel?.SetActive(false);
        challengaBackButton?.SetActive(false);
        if (Reachability.Of(Engine))
        {
            search = StartSequence(findplayer());
            return;
        }
        StartSequence(showinfo(noInternet));
        challengePanel?.SetActive(true);
        challengaBackButton?.SetActive(true);
    }

    public void showvideoad() => LobbyExtras.Of(Engine).ShowRewardedVideo();

    private void SetTrack(int track)
    {
        trackNum = track;
        if (trackName is not null) trackName.Value = track == 0 ? randomName : trackPrefix + Decimal(track);
    }

    private void SetStake(int stake)
    {
        pitNum = stake;
        Show(pitValu, stake);
    }

    private static void Show(Text? text, int value)
    {
        if (text is not null) text.Value = Decimal(value);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
