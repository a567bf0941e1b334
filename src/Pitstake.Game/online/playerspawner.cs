using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.services;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.UI;

namespace Pitstake.Game.online;

/// <summary>
/// The track scene's set-up of an online race, on both clients of the room: each makes its own car through
/// the relay, so the other client gets a copy of it; the room's master client also makes the finish line.
/// Each wires its own car to the camera, the joystick, the speed read-out and the in-race menu, and paints it.
/// </summary>
public sealed class playerspawner : Component, IInRoomCallbacks, IConnectionCallbacks
{
    public const string otherLeftNotice = "The other player has left";
    public const string linkLostNotice = "Link to the server lost";

    public ObjectTemplate[] allCars = [];
    public CameraSwitch? mycam;
    public Joystick? variableJoystick;
    public Text? speedText;
    public netmwnu? menu;
    public Vector3 myStartPos;
    public Vector3 otherStartPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 myStartrot;
    public Vector3 endpointPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 endpointRot;
    public GameObject? winpanel;
    public GameObject? lostpanel;
    /// <summary>The scene's countdown, which holds the player's car at the line until "Go" as in a race against the computer.</summary>
    public startpanel? startpanel;
    /// <summary>The scene's sliding notice: it says at once when the other player has gone or the link is lost.</summary>
    public infotext? notice;

    /// <summary>
    /// The other player left, or this game lost its link, before the race was decided here: the server saw no end
    /// to it and credits nobody. The result here stays as this game judges it.
    /// </summary>
    public bool linkLost { get; private set; }

    /// <summary>Whether the race on this screen has a result; set by the scene's status, which knows.</summary>
    public Func<bool>? decided;

    /// <summary>The car this client drives; null before the set-up has run.</summary>
    public carcontr? Player { get; private set; }

    /// <summary>The other player's car as this client sees it, the copy the relay made here; null until it has come.</summary>
    public GameObject? Opponent { get; private set; }

    protected override void Awake()
    {
        if (Engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 0) Engine.Destroy(GameObject);
    }

    protected override void Start()
    {
        if (Engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 0) return;
        var relay = RelayClient.Of(Engine);
        relay.AddCallbackTarget(this);
        Vector3 start;
        if (relay.IsMasterClient)
        {
            start = myStartPos;
            var line = relay.Instantiate(objectnames.endpoint, endpointPos, MathUtil.Euler(endpointRot));
            var finish = line.GetComponent<endpoint>() ?? throw Missing("an endpoint on the finish line template");
            finish.online = true;
            finish.winpanel = winpanel;
            finish.lostpanel = lostpanel;
        }
        else
        {
            start = otherStartPos;
        }

        int playerid = Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
        var car = relay.Instantiate(allCars[playerid].Name, start, MathUtil.Euler(myStartrot));
        var form = saveload.For(this).dataform;
        var setup = new PlayerCarSetup
        {
            Cars = allCars,
            SpeedReadout = speedText,
            Joystick = variableJoystick,
            Cameras = mycam,
        };
        var controller = setup.Wire(car, form.carsColor[form.activeCar]);
        (menu ?? throw Missing(nameof(menu))).player = controller;
        Player = controller;
        // Both games load the race at about the same time, so holding each car until its own "Go" starts them
        // together; the keys and the pad would drive off during the countdown otherwise.
        if (!Engine.IsMobile) startpanel?.holdplayer(car);
    }

    protected override void FixedUpdate()
    {
        // Kept once found, alive or not: after a copy has gone with its player's leave, the race keeps its last progress.
        if (Player is not null && Opponent is null) Opponent = FindOtherCar(Player);
        if (Player is null || (masterline is null && RelayClient.Of(Engine).IsMasterClient)) return;
        if (masterline is null)
        {
            // The master's finish line reaches this client as a bare copy of its template, with no panels: it is
            // given this scene's, so a car crossing it here shows a result instead of failing.
            if (Engine.ActiveScene.FindObjectOfType<endpoint>() is not { } line) return;
            line.winpanel ??= winpanel;
            line.lostpanel ??= lostpanel;
            masterline = line;
        }
        if (GameObject.Alive(masterline.GameObject))
        {
            lineEnded = masterline.ended;
            linePose = (masterline.Transform.Position, masterline.Transform.Rotation);
            return;
        }
        // The master left the room after its win and its objects went with it; this client's race is not over
        // yet, so a line of its own takes the copy's place and state.
        var template = Engine.FindTemplate(objectnames.endpoint) ?? throw Missing("the \"endpoint\" template");
        var kept = Instantiate(template, linePose.Position, linePose.Rotation).GetComponent<endpoint>()
            ?? throw Missing("an endpoint on the finish line template");
        // The copy's own flag as it stood when it went: the other car may have crossed it, or its owner's call
        // come, after this client's last physics step, and a line that forgot it would pay this loss as a win.
        kept.ended = lineEnded || masterline.ended;
        kept.winpanel = winpanel;
        kept.lostpanel = lostpanel;
        masterline = kept;
    }

    protected override void OnDestroy() => RelayClient.Of(Engine).RemoveCallbackTarget(this);

    public void OnPlayerLeftRoom(RelayPlayer player) => Gone(otherLeftNotice);

    public void OnDisconnected(string cause) => Gone(linkLostNotice);

    public void OnConnectedToMaster() { }

    public void OnPlayerEnteredRoom(RelayPlayer player) { }

    public void OnMasterClientSwitched(RelayPlayer master) { }

    public void OnRoomPropertiesUpdate(RoomProperties changed) { }

    private void Gone(string text)
    {
        // a race the other player's win has ended here (its call came just before its leave) was seen to its end
        bool over = decided?.Invoke() == true || lineEnded || masterline is { ended: true };
        if (!over) linkLost = true;
        if (notice is null) return;
        // a notice under way takes the new text at once rather than dropping it
        if (notice.IsShowing && notice.mytext is { } label) label.Value = text;
        else notice.show(text);
    }

    private GameObject? FindOtherCar(carcontr mine)
    {
        foreach (var car in Engine.ActiveScene.FindObjectsOfType<carcontr>())
            if (car != mine) return car.GameObject;
        return null;
    }

    private endpoint? masterline;
    private bool lineEnded;
    private (Vector3 Position, Quaternion Rotation) linePose;

    private static InvalidOperationException Missing(string what) => new($"playerspawner: the scene left {what} unset.");
}
