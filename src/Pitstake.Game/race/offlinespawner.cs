using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;

namespace Pitstake.Game.race;

/// <summary>
/// The track scene's set-up of a race against the computer or a training drive. The preference keys the menu
/// wrote decide: an online race leaves it to the online set-up, a training drive makes only the player's car,
/// an offline race also the opponent with its driver, frozen until "Go", and the finish line.
/// </summary>
/// <remarks>
/// The driving camera is the scene's <see cref="CameraSwitch"/>: every one of its views follows and looks at
/// the player's car. The car templates carry no network view offline, so only the car-state sync is removed.
/// </remarks>
public sealed class offlinespawner : Component
{
    public ObjectTemplate[] allCars = [];
    public Vector3 playerStartPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 playerStartRot;
    public Vector3 otherStartPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 otherStartRot;
    public CameraSwitch? mancam;
    public Transform? path;
    public Text? speedometertext;
    public Joystick? variableJoystick;
    public netmwnu? menu;
    public Vector3 endpointPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 endpointRot;
    public ObjectTemplate? endpointprefab;
    public GameObject? winpanel;
    public GameObject? lostpanel;
    public startpanel? startpanel;

    /// <summary>
    /// The track's own values for the computer driver, set on its car at spawn; 0 keeps the car template's. A
    /// twisty track wants a lower turn speed and a wider capture radius than an open road.
    /// </summary>
    public float aimaxTurnSpeed, aipathpointradius, airayLenth;

    /// <summary>The most sideways grip a car holds, in g, for the computer driver's braking; none leaves it without.</summary>
    public Func<ObjectTemplate, float>? aigrip;

    protected override void Awake()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1)
        {
            Engine.Destroy(GameObject);
            return;
        }
        if (prefs.GetInt(prefkeys.train, prefkeys.trainDefault) != 0) return;

        int otherid = prefs.GetInt(prefkeys.otherid, prefkeys.otheridDefault);
        var other = Instantiate(Car(otherid, "opponent"), otherStartPos, MathUtil.Euler(otherStartRot));
        (other.GetComponent<Body>() ?? throw Missing($"a car body on '{other.Name}'")).IsKinematic = true;
        (startpanel ?? throw Missing(nameof(startpanel))).AICar = other;

        var driver = other.GetComponent<carsteeringai>() ?? throw Missing($"a carsteeringai on '{other.Name}'");
        driver.Enabled = true;
        driver.path = path ?? throw Missing(nameof(path));
        if (aimaxTurnSpeed > 0f) driver.maxTurnSpeed = aimaxTurnSpeed;
        if (aipathpointradius > 0f) driver.pathpointradius = aipathpointradius;
        if (airayLenth > 0f) driver.rayLenth = airayLenth;
        RemoveSync(other);

        var prefab = endpointprefab ?? throw Missing(nameof(endpointprefab));
        var line = Instantiate(prefab, endpointPos, MathUtil.Euler(endpointRot));
        var finish = line.GetComponent<endpoint>() ?? throw Missing($"an endpoint on the template '{prefab.Name}'");
        finish.winpanel = winpanel;
        finish.lostpanel = lostpanel;

        // The car's own grip, so its driver brakes for the bends it cannot take flat out. Last: the first time in
        // a run, measuring it drives the car on a proving ground of its own.
        if (aigrip is not null) driver.cornerGrip = aigrip(Car(otherid, "opponent"));
    }

    protected override void Start()
    {
        // An online race: this object is on its way out and the online set-up makes the player's car.
        if (Engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1) return;
        int playerid = Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
        var form = saveload.For(this).dataform;
        int active = form.activeCar;
        var paint = active >= 0 && active < form.carsColor.Count ? form.carsColor[active] : Vector3.Zero;
        var setup = new PlayerCarSetup
        {
            Cars = allCars,
            Position = playerStartPos,
            Rotation = MathUtil.Euler(playerStartRot),
            SpeedReadout = speedometertext,
            Joystick = variableJoystick,
            Cameras = mancam,
        };
        var car = setup.SpawnOffline(Engine, playerid, paint);
        (menu ?? throw Missing(nameof(menu))).player = car;
        // The keys and the pad drive without the on-screen controls, so off a touch screen the car waits for "Go" too.
        if (!Engine.IsMobile) startpanel?.holdplayer(car.GameObject);
    }

    private ObjectTemplate Car(int index, string whose)
    {
        if (index < 0 || index >= allCars.Length)
            throw new InvalidOperationException($"offlinespawner: the {whose}'s car {index} is not in the car list of {allCars.Length} cars.");
        return allCars[index];
    }

    private void RemoveSync(GameObject car)
    {
        foreach (var c in car.Components)
            if (c is ICarStateSync) Engine.Destroy(c);
    }

    private static InvalidOperationException Missing(string what) => new($"offlinespawner: the scene left {what} unset.");
}
