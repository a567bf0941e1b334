/*
 * Combines the rally car's figures with the modelling of its body and bolt-on parts. CarTemplates
 * reads Design, which is created once, and the Body delegate in it makes the mesh on demand. Parts
 * are grouped by material slot rather than by place, so one feature can be split: the rear wing's
 * posts are in Trim and its blade in Accent, and the lamp pod's shelf is in Trim with its lamps in
 * HeadLamp. Edit both halves together.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A raised rally hatch with a roof scoop, big wing, lamp pod and mud flaps: four-wheel drive grip.</summary>
internal static class RallyCar
{
    /// <summary>
    /// The collider spans y 0.28 to 1.42 and z ±2.05, matching paint and roof; the roof scoop and
    /// the front 0.05 of the lamp pod stay outside.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Rally",
        DisplayName = "Gravel R4",
        Class = CarClass.Sport,
        Body = Body,
        Paint = new Color(0.94f, 0.94f, 0.96f),
        Accent = new Color(0.1f, 0.3f, 0.85f),
        Drive = Drivetrain.All,
        Brakes = carcontr.breakType.Full,
        Mass = 1200f,
        MotorTorque = 550f,
        TopSpeed = 175,
        Power = 300,
        SteerAngle = 32f,
        BrakeTorque = 2800,
        FrontBrakeSlip = 0.8f,
        DownForce = 0.04f,
        Grip = 1.15f,
        WheelRadius = 0.34f,
        FrontWheelWidth = 0.24f,
        RearWheelWidth = 0.24f,
        HalfTrack = 0.8f,
        FrontAxleZ = 1.28f,
        RearAxleZ = -1.27f,
        SuspensionDistance = 0.26f,
        Spring = 50000f,
        Damper = 4500f,
        CenterOfMass = new Vector3(0f, 0.5f, 0.05f),
        ColliderCenter = new Vector3(0f, 0.85f, 0f),
        ColliderSize = new Vector3(1.76f, 1.14f, 4.1f),
        EngineHz = 75f,
        EngineGrowl = 0.5f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        mb.SubMesh(CarSlots.Paint)
            .Wedge(0.88f, 0.28f, -2.05f, 0.8f, 0.9f, 0.86f)
            .Wedge(0.88f, 0.28f, 0.8f, 2.05f, 0.86f, 0.66f)
            .Tapered(1.38f, 1.42f, 0.68f, -1.4f, -0.2f, 0.66f, -1.38f, -0.22f);
        mb.SubMesh(CarSlots.Glass)
            .Tapered(0.88f, 1.38f, 0.82f, -1.8f, 0.8f, 0.68f, -1.4f, -0.2f);
        // The mud flaps sit just behind the wheels: the rear axle at -1.27 less the radius 0.34
        // gives -1.61, and the flap starts at -1.7. At the front, 0.94 compares with 0.9. A larger
        // wheel or a moved axle needs new flap positions.
        mb.SubMesh(CarSlots.Trim)
            .Tapered(1.42f, 1.52f, 0.18f, -0.75f, -0.3f, 0.14f, -0.75f, -0.42f)
            .Mirrored(new Vector3(0.5f, 0.9f, -1.95f), new Vector3(0.56f, 1.25f, -1.85f))
            .Block(new Vector3(-0.72f, 0.62f, 1.98f), new Vector3(0.72f, 0.66f, 2.1f))
            .Mirrored(new Vector3(0.6f, 0.12f, -1.74f), new Vector3(0.95f, 0.46f, -1.7f))
            .Mirrored(new Vector3(0.6f, 0.12f, 0.86f), new Vector3(0.95f, 0.46f, 0.9f));
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.52f, 0.5f, 2.03f), new Vector3(0.8f, 0.6f, 2.07f))
            // The lamp pod for night stages.
            .Block(new Vector3(-0.66f, 0.66f, 2.0f), new Vector3(-0.42f, 0.84f, 2.1f))
            .Block(new Vector3(-0.3f, 0.66f, 2.0f), new Vector3(-0.06f, 0.84f, 2.1f))
            .Block(new Vector3(0.06f, 0.66f, 2.0f), new Vector3(0.3f, 0.84f, 2.1f))
            .Block(new Vector3(0.42f, 0.66f, 2.0f), new Vector3(0.66f, 0.84f, 2.1f));
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.5f, 0.7f, -2.08f), new Vector3(0.84f, 0.8f, -2.04f));
        // The blade's underside, y 1.25, is the top of the Trim posts. The roof stripe stops at z
        // -0.9, short of the scoop's rear at -0.75.
        mb.SubMesh(CarSlots.Accent)
            .Block(new Vector3(-0.86f, 1.25f, -2.05f), new Vector3(0.86f, 1.3f, -1.75f))
            .Mirrored(new Vector3(0.88f, 0.52f, -2.0f), new Vector3(0.9f, 0.7f, 2.0f))
            .Block(new Vector3(-0.12f, 1.42f, -1.36f), new Vector3(0.12f, 1.43f, -0.9f));
        return mb.Build("rally body");
    }
}
