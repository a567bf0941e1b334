using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Game.online;

// The search for an opponent and the notice line. Every wait is in game time.
public sealed partial class netmainmenu
{
    public const float searchTicks = 20f;
    public const float onlineStartDelay = 0.2f;
    public const float infoSeconds = 5f;
    /// <summary>The last car index the computer's car of an offline fallback may be (car 0 to this one).</summary>
    public const int lastOpponentCar = 6;

    public const string connectingInfo = "Connecting to the server";
    public const string searchingInfo = "Searching for anothor player";
    public const string loadingInfo = "loading race";
    public const string computerDriverInfo = "opponent: computer driver";

    /// <summary>One-second ticks of the search.</summary>
    private float count;
    /// <summary>The track of the race the search starts.</summary>
    private int temptrack;

    /// <summary>Seconds the master waits for the race it asked the relay for before it gives up on it.</summary>
    public const float raceLoadSeconds = 5f;

    /// <summary>The search under way; false before it and once it has handed over to a race.</summary>
    public bool Searching { get; private set; }

    private SequenceHandle? search;

    private IEnumerator<Wait> findplayer()
    {
        Searching = true;
        var manager = Manager;
        var store = saveload.For(this);
        store.dataform.reservetochallenge = 0;
        store.Save = true;
        manager.failtoconnect = false;
        manager.NoRace = null;
        manager.StakeChargedOnJoin = 0;
        manager.StakePaid = 0;
        manager.trackNum = trackNum;
        manager.pitNum = pitNum;
        connect();
        StartSequence(showinfo(connectingInfo));

        while (!manager.connected)
        {
            if (manager.failtoconnect)
            {
                fallbackimmediate();
                yield break;
            }
            yield return Wait.Seconds(1f);
        }

        while (!manager.inlobby) yield return Wait.Seconds(1f);
        Joinroom();
        StartSequence(showinfo(searchingInfo));
        count = 0f;
        yield return Wait.Seconds(1f);

        while (!manager.readyToPlay)
        {
            count += 1f;
            if (count >= searchTicks)
            {
                disconnect();
                foreach (var wait in fallbackdelayed()) yield return wait;
                yield break;
            }
            yield return Wait.Seconds(1f);
        }

        // Online start, on the client that was in the room first: the room's master client.
        StartSequence(showinfo(PlayerKind.OpponentIsComputer(Engine) ? loadingInfo + ", " + computerDriverInfo : loadingInfo));
        var relay = RelayClient.Of(Engine);
        var room = relay.CurrentRoom;
        int pit = 0, track = 0;
        room?.TryGetInt(networkmanager.pitKey, out pit);
        if (pit == pitNum)
        {
            store.dataform.points -= pitNum;
            store.Save = true;
            manager.StakePaid += pitNum;
        }
        room?.TryGetInt(networkmanager.trackKey, out track);
        temptrack = track;
        if (temptrack == 0) temptrack = Engine.Random.Range(1, lastTrack + 1);
        if (temptrack is < 1 or > lastTrack)
        {
            fallbacknorace(networkmanager.levelRefusedNotice);
            yield break;
        }
        yield return Wait.Seconds(onlineStartDelay);
        Engine.Prefs.SetInt(prefkeys.online, 1);
        Engine.Log.Info($"Online race on track {temptrack} (scene-list position {temptrack}).");
        relay.LoadLevel(temptrack);
        // The relay sends the level back to both games; this menu is gone once it loads. One that never comes is
        // no race, and the stake goes to a race against the computer instead.
        yield return Wait.Seconds(raceLoadSeconds);
        fallbacknorace(networkmanager.levelRefusedNotice);
    }

    /// <summary>
    /// No online race can come of this search: the stake paid for it comes back, the room and the link are left,
    /// and the race is one against the computer, charged as such, with a notice that says why.
    /// </summary>
    private void fallbacknorace(string notice)
    {
        var manager = Manager;
        var store = saveload.For(this);
        Engine.Log.Warning($"No online race: {notice}.");
        if (manager.StakePaid != 0)
        {
            store.dataform.points += manager.StakePaid;
            store.Save = true;
        }
        manager.StakePaid = 0;
        manager.StakeChargedOnJoin = 0;
        manager.NoRace = null;
        disconnect();
        StartSequence(showinfo(notice));
        Engine.Prefs.SetStringForThisRun(SettingsKeys.RaceNotice, notice);
        fallbackimmediate();
    }

    /// <summary>The computer's car of an offline fallback: one of the player's car's class.</summary>
    private int DrawOpponentCar() =>
        content.cars.CarTemplates.DrawOpponent(Engine.Random, Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault));

    private void fallbackimmediate()
    {
        ChargeFallbackStake();
        Engine.Prefs.SetInt(prefkeys.online, 0);
        StartSequence(showinfo(loadingInfo));
        Engine.Prefs.SetInt(prefkeys.train, 0);
        Engine.Prefs.SetInt(prefkeys.otherid, DrawOpponentCar());
        LoadFallbackTrack();
    }

    private IEnumerable<Wait> fallbackdelayed()
    {
        StartSequence(showinfo(loadingInfo));
        ChargeFallbackStake();
        Engine.Prefs.SetInt(prefkeys.online, 0);
        Engine.Prefs.SetInt(prefkeys.train, 0);
        Engine.Prefs.SetInt(prefkeys.otherid, DrawOpponentCar());
        yield return Wait.Seconds(1f);
        LoadFallbackTrack();
    }

    /// <summary>
    /// The stake of a race that falls back to the computer. A player who paid it on joining a room in this
    /// search has paid for this race already and is not charged twice.
    /// </summary>
    private void ChargeFallbackStake()
    {
        var store = saveload.For(this);
        int due = pitNum - Manager.StakeChargedOnJoin;
        if (due <= 0) return;
        store.dataform.points -= due;
        store.Save = true;
        Manager.StakePaid += due;
    }

    private void LoadFallbackTrack()
    {
        if (trackNum == 0) trackNum = Engine.Random.Range(1, lastTrack + 1);
        Engine.Log.Info($"Offline race on track {trackNum}: no opponent online.");
        Searching = false;
        Engine.Scenes.LoadScene(scenenames.track(trackNum));
    }

    private IEnumerator<Wait> showinfo(string text)
    {
        if (infoText is not null) infoText.Value = text;
        yield return Wait.Seconds(infoSeconds);
        if (infoText is not null) infoText.Value = "";
    }
}
