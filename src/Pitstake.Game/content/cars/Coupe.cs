/*
 * Describes the coupe as one CarDesign, made once, and shapes its body mesh. CarTemplates reads
 * Design for the car list and gives it to a CarBuilder; Body travels inside it as a delegate, so
 * reading the figures builds no mesh. Axles, collider and body share one frame, +z forward and y
 * up, so a change to one usually means changing the others.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A low sports coupe: long wedge nose, fastback glasshouse, a lip spoiler. Balanced and quick.</summary>
internal static class Coupe
{
    /// <summary>
    /// The collider follows the painted body: centre 0.71 and height 1.0 span y 0.21 to 1.21, and
    /// length 4.4 gives z ±2.2, where the wedges end.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Coupe",
        DisplayName = "Stiletto GT",
        Class = CarClass.Sport,
        Body = Body,
        Paint = new Color(0.78f, 0.07f, 0.08f),
        Drive = Drivetrain.Rear,
        Brakes = carcontr.breakType.Full,
        Mass = 1250f,
        MotorTorque = 1080f,
        TopSpeed = 200,
        Power = 320,
        SteerAngle = 20f,
        BrakeTorque = 3000,
        DownForce = 0.05f,
        Grip = 1.05f,
        WheelRadius = 0.33f,
        FrontWheelWidth = 0.24f,
        RearWheelWidth = 0.28f,
        HalfTrack = 0.8f,
        FrontAxleZ = 1.35f,
        RearAxleZ = -1.3f,
        SuspensionDistance = 0.18f,
        Spring = 60000f,
        Damper = 5000f,
        CenterOfMass = new Vector3(0f, 0.4f, -0.05f),
        ColliderCenter = new Vector3(0f, 0.71f, 0f),
        ColliderSize = new Vector3(1.76f, 1.0f, 4.4f),
        EngineHz = 70f,
        EngineGrowl = 0.4f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        mb.SubMesh(CarSlots.Paint)
            .Wedge(0.88f, 0.2f, -2.2f, 0.9f, 0.78f, 0.74f)
            .Wedge(0.88f, 0.2f, 0.9f, 2.2f, 0.74f, 0.5f)
            .Tapered(1.18f, 1.22f, 0.62f, -0.85f, -0.05f, 0.6f, -0.8f, -0.1f);
        // The top ring equals the roof's bottom ring (y 1.18, half width 0.62, z -0.85 to -0.05),
        // so move both together or a gap opens.
        mb.SubMesh(CarSlots.Glass)
            .Tapered(0.76f, 1.18f, 0.8f, -1.6f, 0.7f, 0.62f, -0.85f, -0.05f);
        mb.SubMesh(CarSlots.Trim)
            .Mirrored(new Vector3(0.86f, 0.18f, -0.95f), new Vector3(0.9f, 0.3f, 0.95f))
            .Block(new Vector3(-0.45f, 0.24f, 2.18f), new Vector3(0.45f, 0.36f, 2.23f))
            .Mirrored(new Vector3(0.6f, 0.78f, -2.0f), new Vector3(0.66f, 0.88f, -1.92f))
            .Block(new Vector3(-0.84f, 0.88f, -2.18f), new Vector3(0.84f, 0.92f, -1.86f));
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.5f, 0.42f, 2.17f), new Vector3(0.8f, 0.5f, 2.22f));
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.45f, 0.6f, -2.22f), new Vector3(0.82f, 0.7f, -2.18f));
        mb.SubMesh(CarSlots.Accent)
            .Mirrored(new Vector3(0.1f, 0.2f, -2.24f), new Vector3(0.2f, 0.3f, -2.19f));
        return mb.Build("coupe body");
    }
}
