using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.ai;

/// <summary>
/// The computer driver of an offline race. Disabled on every car template; the race set-up enables it
/// on the opponent and hands it the track's path. After every frame's updates it gives the car one
/// command: around an obstacle when the probes ahead are blocked, otherwise along the path.
/// </summary>
public sealed partial class carsteeringai : Component
{
    public carcontr? mycar;
    public Transform? path;
    public int pathstartpoint;
    private List<Vector3> pathpoints = new();
    private int curPoint;
    public bool forward;
    public bool backward;
    public bool right;
    public bool left;
    public int layer;
    public float rayLenth;
    public float rayZMargin;
    public float rayXMargin;
    public float rayYMargin;
    public float maxTurnSpeed;
    public float pathpointradius;
    public GameObject? collider;

    /// <summary>Metres: the least reach within which a point the car has gone by counts as passed.</summary>
    public const float MinPassReach = 60f;

    // Set when the driver has no usable path or car: it then parks the car instead of driving.
    private bool holding;
    // The last point has been reached and the car frozen; only the radius moves the point on from here.
    private bool finished;

    internal int CurrentPoint => curPoint;
    internal IReadOnlyList<Vector3> PathPoints => pathpoints;
    internal bool Holding => holding;
    internal bool Finished => finished;

    protected override void Start()
    {
        var car = mycar;
        if (car is null)
        {
            Hold("mycar is not set, so there is no car to drive");
            return;
        }
        car.AI = true;
        car.maxSteeringAngle = 5f;
        car.maxMotorTorque = car.maxMotorTorque / 1.5f;
        string? problem = ReadPath();
        curPoint = pathstartpoint;
        if (collider is null) Engine.Log.Warning($"{Name}: carsteeringai.collider is not set, so the car's collider keeps its tag");
        else collider.Tag = objecttags.AI;

        if (problem is null && GetComponent<Body>() is null) problem = "the car has no Body";
        if (problem is null && (curPoint < 0 || curPoint >= pathpoints.Count))
            problem = $"pathstartpoint {pathstartpoint} is outside the path's {pathpoints.Count} points";
        if (problem is not null) Hold(problem);
    }

    /// <summary>Takes the path's point positions as they are now; null when the path is usable.</summary>
    private string? ReadPath()
    {
        if (path is null || !GameObject.Alive(path.GameObject)) return "no path is set";
        var container = path.GameObject.GetComponent<waypoint>();
        if (container is null) return $"the path '{path.GameObject.Name}' has no waypoint";
        var points = container.Waypoints ?? [];
        for (int i = 0; i < points.Length; i++)
        {
            var point = points[i];
            if (point is null || !GameObject.Alive(point.GameObject))
            {
                pathpoints.Clear();
                return $"entry {i} of the path '{path.GameObject.Name}' has no object";
            }
            pathpoints.Add(point.Position);
        }
        return pathpoints.Count == 0 ? $"the path '{path.GameObject.Name}' has no points" : null;
    }

    private void Hold(string reason)
    {
        holding = true;
        Engine.Log.Warning($"{Name}: the computer driver holds still: {reason}");
    }

    protected override void LateUpdate()
    {
        if (holding)
        {
            HoldStill();
            return;
        }
        if (checkahead())
        {
            avoidtraffic();
            return;
        }
        followpath();
    }

    /// <summary>
    /// No motor and the brakes on, every frame: once the start makes the body dynamic, a car with
    /// nowhere to go stays where it was placed instead of rolling off a sloped grid into the field.
    /// </summary>
    private void HoldStill()
    {
        if (mycar is null) return;
        mycar.carmotor(0f, 0f);
        mycar.addbrake(1);
    }

    private carcontr Car => mycar ?? throw new InvalidOperationException("carsteeringai.mycar is not set.");

    private Body CarBody => GetComponent<Body>() ?? throw new InvalidOperationException("carsteeringai needs a Body on its own object.");
}
