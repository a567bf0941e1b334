/*
 * Sets out the single-seater's figures and assembles its body from many small solids. Design is
 * created once and holds Body as a delegate, so CarTemplates can list the car without building the
 * mesh. The tub is the anchor: nose, side pods and engine cover butt against its faces, and the
 * wishbones reach from the body to the axle positions given in Design. Moving the tub or an axle
 * therefore means moving the parts that meet it.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>
/// An open-wheel single-seater: needle nose, side pods, wings front and rear, wheels out in the air.
/// Light, very grippy, the fastest car and the least forgiving.
/// </summary>
internal static class OpenWheeler
{
    /// <summary>
    /// The collider covers only the central body: x ±0.6, y 0.08 to 0.8 and z ±2.4. The front wing
    /// at x ±0.95 and the rear wing above y 0.85 lie outside it.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Formula",
        DisplayName = "Vortex F",
        Class = CarClass.Racing,
        Body = Body,
        Paint = new Color(1f, 0.45f, 0.05f),
        Accent = new Color(0.1f, 0.1f, 0.12f),
        Drive = Drivetrain.Rear,
        Brakes = carcontr.breakType.Full,
        Mass = 1000f,
        MotorTorque = 1100f,
        TopSpeed = 220,
        Power = 560,
        SteerAngle = 20f,
        BrakeTorque = 3500,
        FrontBrakeSlip = 0.6f,
        DownForce = 0.12f,
        Grip = 1.35f,
        WheelRadius = 0.33f,
        FrontWheelWidth = 0.3f,
        RearWheelWidth = 0.4f,
        HalfTrack = 0.8f,
        FrontAxleZ = 1.6f,
        RearAxleZ = -1.4f,
        SuspensionDistance = 0.12f,
        Spring = 75000f,
        Damper = 6000f,
        CenterOfMass = new Vector3(0f, 0.3f, -0.1f),
        ColliderCenter = new Vector3(0f, 0.44f, 0f),
        ColliderSize = new Vector3(1.2f, 0.72f, 4.8f),
        EngineHz = 110f,
        EngineGrowl = 0.1f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        // The nose calls Hull directly because it narrows in both width and height, which neither
        // Wedge nor Tapered offers. Both rings must run in the same order, here rear-left,
        // rear-right, front-right, front-left, since Hull joins corners by index. With no bevel
        // argument its edges stay sharp.
        mb.SubMesh(CarSlots.Paint)
            .Hull(
                [new(-0.28f, 0.1f, 0.8f), new(0.28f, 0.1f, 0.8f), new(0.08f, 0.14f, 2.3f), new(-0.08f, 0.14f, 2.3f)],
                [new(-0.28f, 0.5f, 0.8f), new(0.28f, 0.5f, 0.8f), new(0.08f, 0.3f, 2.3f), new(-0.08f, 0.3f, 2.3f)])
            .Block(new Vector3(-0.38f, 0.1f, -0.6f), new Vector3(0.38f, 0.55f, 0.8f))
            .Mirrored(new Vector3(0.38f, 0.1f, -1.0f), new Vector3(0.66f, 0.45f, 0.4f))
            .Tapered(0.1f, 0.55f, 0.36f, -2.0f, -0.6f, 0.12f, -1.9f, -0.6f)
            .Tapered(0.55f, 0.95f, 0.16f, -0.7f, -0.3f, 0.1f, -0.75f, -0.45f)
            .Mirrored(new Vector3(0.92f, 0.08f, 2.1f), new Vector3(0.95f, 0.28f, 2.45f))
            .Block(new Vector3(-0.6f, 0.85f, -2.4f), new Vector3(0.6f, 0.9f, -2.1f));
        mb.SubMesh(CarSlots.Glass)
            .Tapered(0.55f, 0.62f, 0.3f, 0.45f, 0.55f, 0.28f, 0.42f, 0.5f);
        // The outer ends of the wishbones repeat FrontAxleZ (1.6), RearAxleZ (-1.4) and the wheel
        // radius (0.33) as literals, so they do not follow a change in Design. Each side is
        // written out because Mirrored handles only boxes.
        mb.SubMesh(CarSlots.Trim)
            .Block(new Vector3(-0.22f, 0.55f, -0.3f), new Vector3(0.22f, 0.57f, 0.45f))
            .Block(new Vector3(-0.95f, 0.08f, 2.15f), new Vector3(0.95f, 0.12f, 2.45f))
            .Mirrored(new Vector3(0.58f, 0.55f, -2.42f), new Vector3(0.62f, 1.0f, -2.08f))
            .Block(new Vector3(-0.04f, 0.45f, -2.25f), new Vector3(0.04f, 0.85f, -2.15f))
            // Wishbones out to the wheels.
            .Bar(new Vector3(0.2f, 0.3f, 1.5f), new Vector3(0.62f, 0.33f, 1.6f), 0.04f)
            .Bar(new Vector3(-0.2f, 0.3f, 1.5f), new Vector3(-0.62f, 0.33f, 1.6f), 0.04f)
            .Bar(new Vector3(0.3f, 0.3f, -1.4f), new Vector3(0.58f, 0.33f, -1.4f), 0.05f)
            .Bar(new Vector3(-0.3f, 0.3f, -1.4f), new Vector3(-0.58f, 0.33f, -1.4f), 0.05f);
        mb.SubMesh(CarSlots.HeadLamp)
            .Block(new Vector3(-0.1f, 0.44f, 1.05f), new Vector3(0.1f, 0.46f, 1.3f));
        mb.SubMesh(CarSlots.TailLamp)
            .Block(new Vector3(-0.06f, 0.2f, -2.05f), new Vector3(0.06f, 0.3f, -2.0f));
        mb.SubMesh(CarSlots.Accent)
            .Sphere(new Vector3(0f, 0.68f, 0.05f), 0.14f)
            .Block(new Vector3(-0.6f, 0.95f, -2.35f), new Vector3(0.6f, 0.98f, -2.15f));
        return mb.Build("open wheeler body");
    }
}
