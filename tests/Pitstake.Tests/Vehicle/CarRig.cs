/*
 * Builds a complete test car in code and hands tests typed access to its parts. Create makes an
 * engine with scripted input, registers a scene whose callback builds the car and a small UI,
 * loads it, and only then calls the private constructor, which looks the parts up in the live
 * scene. It then connects the readout and joystick to the controller and runs one step. Tests go
 * on from there with Steps and read the results from the properties; disposing the rig disposes
 * its engine.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// A small car with round set values, floating in a world without gravity, so a velocity set by
/// hand stays put and the wheels never touch anything: what the controller does is all there is to see.
/// Front axle steers, rear axle drives; m_WheelColliders is rear-left, rear-right, front-left, front-right.
/// </summary>
public sealed class CarRig : IDisposable
{
    public const float Torque = 100f;
    public const float SteerAngle = 10f;
    public const int TopSpeed = 50;
    public const int BrakeTorque = 300;
    public const float DownForce = 0.5f;
    /// <summary>
    /// Seconds per frame and per physics step, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;
    public const float SideSlipLimit = 0.3f;
    public static readonly Vector3 MarkerPosition = new(0f, 0.3f, 0.4f);

    /// <summary>
    /// Needs the scene to be loaded already: the readout and joystick are found by name in the
    /// active scene, and a missing one throws here.
    /// </summary>
    private CarRig(Engine engine, ScriptedInput input, GameObject car)
    {
        Engine = engine;
        Input = input;
        Car = car;
        Controller = car.GetComponent<carcontr>()!;
        Body = car.GetComponent<Body>()!;
        // Null when the rig was created without sound, which is why this lookup alone carries no
        // null assertion.
        Sound = car.GetComponent<AudioSource>();
        // A copy of the controller's array in the same order; replacing wheels in the controller
        // later does not change it.
        Wheels = Controller.m_WheelColliders.Select(w => w!).ToArray();
        Readout = engine.ActiveScene.Find("speed")!.GetComponent<Text>()!;
        Joystick = engine.ActiveScene.Find("stick")!.GetComponent<Joystick>()!;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public GameObject Car { get; }
    public carcontr Controller { get; }
    public Body Body { get; }
    public AudioSource? Sound { get; }
    public Wheel[] Wheels { get; }
    public Text Readout { get; }
    public Joystick Joystick { get; }

    /// <summary>
    /// The four indices rely on the order in which BuildCar fills m_WheelColliders, so both must
    /// change together.
    /// </summary>
    public Wheel RearLeft => Wheels[0];
    public Wheel RearRight => Wheels[1];
    public Wheel FrontLeft => Wheels[2];
    public Wheel FrontRight => Wheels[3];

    /// <summary>The effects of the four wheels, in the order of <see cref="Wheels"/>.</summary>
    public wheeleffect[] Effects => Wheels.Select(w => w.GetComponent<wheeleffect>()!).ToArray();

    /// <summary>The car's smoke, which every wheel moves to its contact and emits from.</summary>
    public ParticleSystem Smoke => Car.Transform.Find("smoke")!.GameObject.GetComponent<ParticleSystem>()!;

    /// <summary>
    /// Builds the rig and runs one physics step, so the controller has started.
    /// <paramref name="configure"/> sets the car's values before it wakes.
    /// </summary>
    public static CarRig Create(float mass = 1200f, bool mobile = false, bool withSound = true, Action<carcontr>? configure = null)
    {
        var input = new ScriptedInput();
        var engine = new Engine(new EngineOptions { InputBackend = input, IsMobile = mobile, LogToConsole = false });
        // Set before the scene loads, so the car never feels a step of gravity.
        engine.Physics.Gravity = Vector3.Zero;
        // Assigned inside the scene callback; the use after LoadNow relies on the callback having
        // run by then.
        GameObject? car = null;
        engine.Scenes.Register("rig", scene =>
        {
            car = BuildCar(mass, withSound, configure);
            scene.Add(car);
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            var speed = new GameObject("speed");
            speed.Transform.SetParent(ui.Transform);
            speed.AddComponent<Text>();
            var stick = new GameObject("stick");
            stick.Transform.SetParent(ui.Transform);
            stick.AddComponent<Joystick>();
        });
        engine.Scenes.LoadNow("rig");
        var rig = new CarRig(engine, input, car!);
        // The UI objects exist only once the scene is loaded, so they cannot be set in BuildCar.
        // They must be in place before the first step below, in which the controller starts.
        rig.Controller.speedometertext = rig.Readout;
        rig.Controller.variableJoystick = rig.Joystick;
        rig.Steps(1);
        return rig;
    }

    /// <summary>Runs this many frames of exactly one physics step each.</summary>
    public void Steps(int count) => Engine.Step(count, Step);

    /// <summary>
    /// Counts only entries of level Error still held in the recent log; the match is
    /// case-sensitive.
    /// </summary>
    public int ErrorsMentioning(string fragment) =>
        Engine.Log.Recent.Count(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Wheels, smoke and marker come first because the wheel effects and the controller take
    /// references to them. The controller is added last, when everything it points to exists.
    /// </summary>
    private static GameObject BuildCar(float mass, bool withSound, Action<carcontr>? configure)
    {
        var root = new GameObject("rig car");
        root.AddComponent<Body>(b => b.Mass = mass);
        if (withSound)
        {
            root.AddComponent<AudioSource>(a =>
            {
                // Silent samples: 2205 at 22050 a second last a tenth of a second, and looping
                // keeps the source playing.
                a.Clip = new AudioClip("hum", new float[2205], 22050);
                a.Loop = true;
                a.PlayOnAwake = true;
            });
        }
        // Negative x is left and negative z is rear, which gives a track of 1.6 and a wheelbase of
        // 2.6.
        var rl = AddWheel(root, "RL", new Vector3(-0.8f, 0.5f, -1.3f));
        var rr = AddWheel(root, "RR", new Vector3(0.8f, 0.5f, -1.3f));
        var fl = AddWheel(root, "FL", new Vector3(-0.8f, 0.5f, 1.3f));
        var fr = AddWheel(root, "FR", new Vector3(0.8f, 0.5f, 1.3f));
        var smoke = new GameObject("smoke");
        smoke.Transform.SetParent(root.Transform);
        var particles = smoke.AddComponent<ParticleSystem>(p => p.MaxParticles = 1000);
        // The factory runs for each trail wanted, so every skid gets an object of its own although
        // the wheels share this template.
        var trail = new ObjectTemplate("trail", () =>
        {
            var t = new GameObject("trail");
            t.AddComponent<Trail>();
            return t;
        });
        // Each wheel has its own screech source and effect, while all four share one particle
        // system.
        foreach (var w in new[] { rl, rr, fl, fr })
        {
            w.GameObject.AddComponent<AudioSource>(a =>
            {
                a.Clip = new AudioClip("screech", new float[2205], 22050);
                a.Loop = true;
            });
            w.GameObject.AddComponent<wheeleffect>(e =>
            {
                e.skidParticles = particles;
                e.SkidTrailPrefab = trail;
            });
        }
        var marker = new GameObject("centerofmass");
        marker.Transform.SetParent(root.Transform);
        // Off the car's origin in both height and length, so a controller that ignored the marker
        // could be told from one that used it.
        marker.Transform.LocalPosition = MarkerPosition;
        root.AddComponent<carcontr>(c =>
        {
            // Front axle first here, whereas m_WheelColliders below starts with the rear wheels;
            // an index into one does not fit the other.
            c.axleInfos =
            [
                new carcontr.AxleInfo { leftWheel = fl, rightWheel = fr, steering = true, motor = false },
                new carcontr.AxleInfo { leftWheel = rl, rightWheel = rr, steering = false, motor = true },
            ];
            c.m_WheelColliders = [rl, rr, fl, fr];
            c.maxMotorTorque = Torque;
            c.maxSteeringAngle = SteerAngle;
            c.maxSpeed = TopSpeed;
            c.breakStrents = BrakeTorque;
            c.breaktype = carcontr.breakType.Full;
            c.downForce = DownForce;
            c.sideSlipLimit = SideSlipLimit;
            c.centerofmass = marker.Transform;
            // Runs after the defaults, so a test overrides just what it names: setting maxSpeed to
            // 80 replaces the 50 and keeps the rest.
            configure?.Invoke(c);
        });
        return root;
    }

    /// <summary>
    /// The visual child hangs under the wheel object, and its renderer is given no mesh, since
    /// tests here need only the object.
    /// </summary>
    private static Wheel AddWheel(GameObject root, string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(root.Transform);
        obj.Transform.LocalPosition = position;
        var wheel = obj.AddComponent<Wheel>(w => w.Radius = 0.35f);
        var visual = new GameObject(name + " visual");
        visual.Transform.SetParent(obj.Transform);
        visual.AddComponent<MeshRenderer>();
        return wheel;
    }

    public void Dispose() => Engine.Dispose();
}
