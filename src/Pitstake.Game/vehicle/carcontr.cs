using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;

namespace Pitstake.Game.vehicle;

/// <summary>
/// The driving model of every car. Drivers only call <see cref="carmotor"/> and <see cref="addbrake"/>;
/// the car's own physics step reads the local player's controls when the car is the player's.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "breakType (the enumeration) and breaktype (the field) are the names the car's designers know.")]
public sealed partial class carcontr : Component
{
    public List<AxleInfo> axleInfos = new();
    public Wheel?[] m_WheelColliders = new Wheel?[4];
    public float sideSlipLimit;
    public float maxMotorTorque;
    public float maxSteeringAngle;
    public float downForce;
    private Body? rigi;
    public int maxSpeed;
    public int breakStrents;
    public breakType breaktype;
    public Transform? centerofmass;
    private AudioSource? ensound;
    public Text? speedometertext;
    public Joystick? variableJoystick;
    public bool breaks;
    public bool AI;
    public bool offline;
    public float gasInput;
    public float steerInput;
    public float gasInputoverride;
    public float steerInputoverride;
    public int handbrakeInput;
    public ObjectTemplate? hitspark;

    protected override void Start()
    {
        rigi = GetComponent<Body>();
        ensound = GetComponent<AudioSource>();
        Body.CenterOfMass = Marker.LocalPosition;
    }

    protected override void FixedUpdate()
    {
        if (DrivenHere) personalcontrole();
        AddDownForce();
        enginesoundcontrole();
        CheckForWheelSpin();
    }

    /// <summary>
    /// The local player drives this car: not the computer, and offline or owned by this client. An AI car and an
    /// offline car never consult their network view.
    /// </summary>
    public bool DrivenHere => !AI && (offline || OwnedHere);

    /// <summary>The car's network view says this client drives it; no view means nobody here does.</summary>
    private bool OwnedHere => GetComponent<INetworkView>() is { IsMine: true };

    public void breakin(bool what) => breaks = what;

    // A reference the template or the set-up left empty is a set-up error: the step ends here with
    // a line in the log that names the field, and the next step tries again.
    private Body Body => rigi ?? throw Missing(nameof(rigi), "a Body on the car's root");
    private Transform Marker => centerofmass ?? throw Missing(nameof(centerofmass), "the centre-of-mass marker");
    private AudioSource EngineSound => ensound ?? throw Missing(nameof(ensound), "an AudioSource on the car's root");

    private Wheel ListedWheel(int index) =>
        m_WheelColliders[index] ?? throw Missing($"{nameof(m_WheelColliders)}[{index}]", "a physics wheel");

    private static InvalidOperationException MissingAxleWheel(int axle, string side) =>
        Missing($"{nameof(axleInfos)}[{axle}].{side}", "a physics wheel");

    private static InvalidOperationException Missing(string field, string what) =>
        new($"carcontr.{field} is not set: the car needs {what}.");
}
