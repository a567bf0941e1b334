/*
 * Defines the muscle car through a single CarDesign and the method that models its body.
 * CarTemplates takes the figures from Design, and the Body delegate inside it yields the mesh only
 * when called. The lower body is made of plain blocks with level tops, and the scoop and stripes
 * are placed at exactly those heights, so raising a panel means raising what lies on it.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A long, square muscle car with twin stripes and a bonnet scoop: huge torque, loose rear.</summary>
internal static class MuscleCar
{
    /// <summary>
    /// Setting Accent matters here because one colour serves both the stripes and the bumpers. The
    /// collider spans z ±2.45, the length of the painted blocks, so the bumpers stick out 0.11
    /// beyond it at each end.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Muscle",
        DisplayName = "Thunder 68",
        Class = CarClass.Sport,
        Body = Body,
        Paint = new Color(0.07f, 0.14f, 0.42f),
        Accent = new Color(0.95f, 0.95f, 0.93f),
        Drive = Drivetrain.Rear,
        Brakes = carcontr.breakType.Full,
        Mass = 1500f,
        MotorTorque = 1100f,
        TopSpeed = 190,
        Power = 420,
        SteerAngle = 20f,
        BrakeTorque = 3200,
        DownForce = 0.03f,
        Grip = 0.93f,
        WheelRadius = 0.35f,
        FrontWheelWidth = 0.25f,
        RearWheelWidth = 0.3f,
        HalfTrack = 0.82f,
        FrontAxleZ = 1.5f,
        RearAxleZ = -1.45f,
        SuspensionDistance = 0.22f,
        Spring = 55000f,
        Damper = 4500f,
        CenterOfMass = new Vector3(0f, 0.45f, -0.05f),
        ColliderCenter = new Vector3(0f, 0.8f, 0f),
        ColliderSize = new Vector3(1.84f, 1.1f, 4.9f),
        EngineHz = 40f,
        EngineGrowl = 0.9f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        // Block goes straight to Box and so skips the Bevel that Tapered and Wedge apply; only the
        // roof gets it here.
        mb.SubMesh(CarSlots.Paint)
            .Block(new Vector3(-0.92f, 0.25f, -2.45f), new Vector3(0.92f, 0.88f, 0.5f))
            .Block(new Vector3(-0.92f, 0.25f, 0.5f), new Vector3(0.92f, 0.86f, 2.45f))
            .Tapered(1.32f, 1.36f, 0.72f, -1.2f, -0.25f, 0.7f, -1.15f, -0.3f);
        mb.SubMesh(CarSlots.Glass)
            .Tapered(0.88f, 1.32f, 0.84f, -1.6f, 0.35f, 0.72f, -1.2f, -0.25f);
        mb.SubMesh(CarSlots.Trim)
            .Tapered(0.86f, 1.0f, 0.26f, 0.9f, 1.7f, 0.2f, 1.0f, 1.45f)
            .Block(new Vector3(-0.55f, 0.5f, 2.44f), new Vector3(0.55f, 0.78f, 2.47f));
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.6f, 0.58f, 2.45f), new Vector3(0.82f, 0.76f, 2.49f));
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.4f, 0.64f, -2.48f), new Vector3(0.86f, 0.78f, -2.44f));
        // Each stripe starts at its panel's top and rises 0.015, for example 0.86 to 0.875 on the
        // bonnet, so its upper face never coincides with the paint. The inner edge at x 0.3 clears
        // the scoop, whose half width is 0.26.
        mb.SubMesh(CarSlots.Accent)
            // Stripes over bonnet, roof and boot, beside the scoop.
            .Mirrored(new Vector3(0.3f, 0.86f, 0.5f), new Vector3(0.44f, 0.875f, 2.45f))
            .Mirrored(new Vector3(0.3f, 1.36f, -1.15f), new Vector3(0.44f, 1.375f, -0.3f))
            .Mirrored(new Vector3(0.3f, 0.88f, -2.45f), new Vector3(0.44f, 0.895f, -1.6f))
            // Chrome bumpers.
            .Block(new Vector3(-0.95f, 0.28f, 2.42f), new Vector3(0.95f, 0.44f, 2.56f))
            .Block(new Vector3(-0.95f, 0.28f, -2.56f), new Vector3(0.95f, 0.44f, -2.42f));
        return mb.Build("muscle body");
    }
}
