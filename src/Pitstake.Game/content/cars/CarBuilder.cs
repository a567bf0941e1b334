using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.sounds;
using Pitstake.Game.content.tracks;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>Turns a car's design into its object tree.</summary>
internal sealed class CarBuilder
{
    private const string CenterOfMassName = "centerofmass";

    // The computer driver's values, the same on every car. The probes' height lies between the
    // highest body bottom (0.45 m) and the lowest body top (0.8 m) of the car list.
    public const float AiProbeReach = 20f;
    public const float AiProbeHeight = 0.6f;
    public const float AiMaxTurnSpeed = 50f;
    public const float AiPathPointRadius = 15f;

    // The straight probes run this far outside the body's sides: whatever they pass, the car's corners
    // pass too, with room for the inside of the turn back to the path. What stands between them
    // (narrower than the car and this margin twice) is not seen.
    public const float AiProbeSideMargin = 0.25f;

    // Smooth shading makes 20 sides look round; each is a few triangles on every wheel of every car.
    public const int TyreSegments = 20;
    public const int RimSegments = 14;

    private readonly CarDesign design;
    private readonly Mesh bodyMesh;
    private readonly Mesh frontWheelMesh;
    private readonly Mesh rearWheelMesh;
    private readonly Material[] bodyMaterials;
    private readonly Material[] wheelMaterials;
    private readonly Material headLampDark;
    private readonly Material tailLampDark;
    private readonly Material tailLampBraking;
    private readonly AudioClip engineClip;
    private readonly ObjectTemplate skidTrail;

    /// <summary>Meshes, materials and sound are made once per template and shared by its copies.</summary>
    public CarBuilder(CarDesign design)
    {
        this.design = design;
        bodyMesh = design.Body();
        frontWheelMesh = WheelMesh(design.WheelRadius, design.FrontWheelWidth);
        rearWheelMesh = design.RearWheelWidth == design.FrontWheelWidth ? frontWheelMesh : WheelMesh(design.WheelRadius, design.RearWheelWidth);
        bodyMaterials =
        [
            new Material($"{design.TemplateName} paint", design.Paint) { Gloss = 0.7f },
            new Material("glass", new Color(0.12f, 0.16f, 0.22f)) { Gloss = 0.9f },
            new Material("trim", new Color(0.08f, 0.08f, 0.09f)) { Gloss = 0.1f },
            // By day the lamps are glass that catches the sun; they glow in the dark and when braking.
            new Material("head lamp", new Color(0.78f, 0.8f, 0.78f)) { Gloss = 0.95f },
            new Material("tail lamp", new Color(0.5f, 0.04f, 0.04f)) { Gloss = 0.9f },
            new Material($"{design.TemplateName} accent", design.Accent) { Gloss = 0.6f },
        ];
        wheelMaterials =
        [
            new Material("tyre", new Color(0.06f, 0.06f, 0.06f)) { Gloss = 0.05f },
            new Material("rim", new Color(0.72f, 0.73f, 0.76f)) { Gloss = 0.8f },
        ];
        headLampDark = new Material("head lamp lit", new Color(1f, 0.97f, 0.85f)) { Unlit = true };
        tailLampDark = new Material("tail lamp lit", new Color(0.45f, 0.03f, 0.03f)) { Unlit = true };
        tailLampBraking = new Material("brake lamp", new Color(1f, 0.12f, 0.08f)) { Unlit = true };
        engineClip = EngineSound.Create(design.EngineHz, design.EngineGrowl);
        skidTrail = WheelEffects.SkidTrail(MathF.Max(design.FrontWheelWidth, design.RearWheelWidth));
    }

    public GameObject Build()
    {
        var root = new GameObject(design.TemplateName) { Layer = Layers.Car };
        root.AddComponent<Body>(b => b.Mass = design.Mass);
        root.AddComponent<GroundShadow>();
        root.AddComponent<AudioSource>(a =>
        {
            a.Clip = engineClip;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Pitch = 1f;
            a.Volume = 0.6f;
            // Heard in full from any of the chase views; fades out as the car goes far from the camera.
            a.SpatialBlend = 1f;
            a.MinDistance = 12f;
        });

        var body = Child(root, "body");
        var bodyRenderer = body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = bodyMesh;
            r.SharedMaterials = bodyMaterials;
        });

        var collider = Child(root, objectnames.collider);
        collider.Tag = objecttags.Player;
        collider.AddComponent<BoxCollider>(c =>
        {
            c.Size = design.ColliderSize;
            c.Center = design.ColliderCenter;
            c.Friction = 0.4f;
        });

        var rearSideways = TyreCurves.RearSideways(design.Grip, design.RearSideGrip);
        var frontSideways = TyreCurves.Sideways(design.Grip);
        var rearLeft = AddWheel(root, "wheel RL", -design.HalfTrack, design.RearAxleZ, rearWheelMesh, rearSideways);
        var rearRight = AddWheel(root, "wheel RR", design.HalfTrack, design.RearAxleZ, rearWheelMesh, rearSideways);
        var frontLeft = AddWheel(root, "wheel FL", -design.HalfTrack, design.FrontAxleZ, frontWheelMesh, frontSideways);
        var frontRight = AddWheel(root, "wheel FR", design.HalfTrack, design.FrontAxleZ, frontWheelMesh, frontSideways);
        // The steered wheels never lock, so the car steers while it brakes; the rear may, for a handbrake turn.
        frontLeft.AntiLock = frontRight.AntiLock = true;
        frontLeft.AntiLockSlip = frontRight.AntiLockSlip = design.FrontBrakeSlip;

        var marker = Child(root, CenterOfMassName);
        marker.Transform.LocalPosition = design.CenterOfMass;

        var smoke = Child(root, objectnames.BurnoutSmoke);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.1f, design.RearAxleZ);
        var smokeParticles = smoke.AddComponent<ParticleSystem>(WheelEffects.Smoke);
        foreach (var wheel in new[] { rearLeft, rearRight, frontLeft, frontRight })
            WheelEffects.AddTo(wheel.GameObject, smokeParticles, skidTrail);

        root.AddComponent<carcolor>(c =>
        {
            c.mainBody = [bodyRenderer];
            c.materialIndex = [CarSlots.Paint];
        });

        var controller = root.AddComponent<carcontr>(c =>
        {
            c.axleInfos =
            [
                new carcontr.AxleInfo { leftWheel = frontLeft, rightWheel = frontRight, steering = true, motor = design.Drive != Drivetrain.Rear },
                new carcontr.AxleInfo { leftWheel = rearLeft, rightWheel = rearRight, steering = false, motor = design.Drive != Drivetrain.Front },
            ];
            // Rear pair first, front pair last: the order the brake settings name them by.
            c.m_WheelColliders = [rearLeft, rearRight, frontLeft, frontRight];
            c.sideSlipLimit = design.SideSlipLimit;
            c.maxMotorTorque = design.MotorTorque;
            c.maxSteeringAngle = design.SteerAngle;
            c.downForce = design.DownForce;
            c.maxSpeed = design.TopSpeed;
            c.breakStrents = design.BrakeTorque;
            c.breaktype = design.Brakes;
            c.centerofmass = marker.Transform;
            c.hitspark = WheelEffects.Sparks;
        });
        root.AddComponent<CarLamps>(l =>
        {
            l.car = controller;
            l.body = bodyRenderer;
            l.headSlot = CarSlots.HeadLamp;
            l.tailSlot = CarSlots.TailLamp;
            l.headDay = bodyMaterials[CarSlots.HeadLamp];
            l.headDark = headLampDark;
            l.tailOff = bodyMaterials[CarSlots.TailLamp];
            l.tailDarkOff = tailLampDark;
            l.tailBraking = tailLampBraking;
        });
        AddDriver(root, controller, collider);
        // Online, the relay gives the car its network view; these follow it. Offline set-ups remove the sync.
        root.AddComponent<photonsynch>();
        root.AddComponent<RelayViewLink>();
        return root;
    }

    /// <summary>
    /// The computer driver, off until a race set-up makes this car the opponent. Its probes start
    /// just ahead of the car's own collider, at a height that meets every car's body and a cone, and
    /// see only cars and obstacles: the road and the terrain climb and dip, and must never look like a wall.
    /// </summary>
    private void AddDriver(GameObject root, carcontr controller, GameObject collider)
    {
        float colliderFront = design.ColliderCenter.Z + design.ColliderSize.Z / 2f;
        root.AddComponent<carsteeringai>(a =>
        {
            a.mycar = controller;
            a.pathstartpoint = 0;
            a.layer = Layers.Mask(Layers.Car) | TrackLayers.ProbeMask;
            a.rayLenth = AiProbeReach;
            a.rayZMargin = colliderFront + 0.3f;
            a.rayXMargin = design.ColliderSize.X / 2f + AiProbeSideMargin;
            a.rayYMargin = AiProbeHeight;
            a.maxTurnSpeed = AiMaxTurnSpeed;
            a.pathpointradius = AiPathPointRadius;
            a.collider = collider;
            a.Enabled = false;
        });
    }

    private Wheel AddWheel(GameObject root, string name, float x, float z, Mesh mesh, FrictionCurve sideways)
    {
        var obj = Child(root, name);
        obj.Transform.LocalPosition = new Vector3(x, WheelMount.AnchorHeight(design), z);
        var wheel = obj.AddComponent<Wheel>(w =>
        {
            w.Radius = design.WheelRadius;
            w.SuspensionDistance = design.SuspensionDistance;
            w.TargetPosition = WheelMount.TargetPosition;
            w.Spring = design.Spring;
            w.Damper = design.Damper;
            w.ForwardFriction = TyreCurves.Forward(design.Grip);
            w.SidewaysFriction = sideways;
            w.SteerRate = design.SteerRate;
            w.RelaxationLength = TyreCurves.RelaxationLength;
        });
        // The first child is the visible wheel: the car controller moves it to the wheel's pose.
        var visual = Child(obj, "visual");
        visual.Transform.Position = new Vector3(x, design.WheelRadius, z);
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterials = wheelMaterials;
        });
        return wheel;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    /// <summary>A smooth tyre with a rim that shows on both faces, and a spoke so the roll can be seen.</summary>
    private static Mesh WheelMesh(float radius, float width)
    {
        var mb = new MeshBuilder();
        mb.SubMesh(CarSlots.Tyre).RoundX(Vector3.Zero, radius, width, TyreSegments);
        mb.SubMesh(CarSlots.Rim).RoundX(Vector3.Zero, radius * 0.62f, width + 0.02f, RimSegments);
        mb.Box(Vector3.Zero, new Vector3(width + 0.04f, radius * 1.1f, radius * 0.18f));
        return mb.Build("wheel");
    }
}
