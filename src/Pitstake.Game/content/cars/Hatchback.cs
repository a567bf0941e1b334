/*
 * Holds the hatchback's figures and the recipe for its body mesh. Design is filled once and
 * carries Body as a delegate, which CarTemplates passes on to a CarBuilder within the design. The
 * body is stacked from the bottom up: two painted wedges, a glass cabin, a painted roof, then thin
 * parts laid on those surfaces, so a changed height must be followed upwards.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A short, tall city hatchback with roof rails: light, front-wheel drive, nimble and slow.</summary>
internal static class Hatchback
{
    /// <summary>
    /// The centre of mass lies 0.2 ahead of the midpoint between the axles at ±1.2, towards the
    /// driven front wheels. The collider spans y 0.2 to 1.46 and z ±1.9, leaving the roof rails and
    /// the bumper fronts outside.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Hatchback",
        DisplayName = "Pip",
        Class = CarClass.Street,
        Body = Body,
        Paint = new Color(0.95f, 0.76f, 0.1f),
        Drive = Drivetrain.Front,
        Brakes = carcontr.breakType.Full,
        Mass = 1050f,
        MotorTorque = 600f,
        TopSpeed = 160,
        Power = 150,
        SteerAngle = 34f,
        BrakeTorque = 3000,
        FrontBrakeSlip = 0.9f,
        DownForce = 0.03f,
        Grip = 1.0f,
        WheelRadius = 0.31f,
        FrontWheelWidth = 0.22f,
        RearWheelWidth = 0.22f,
        HalfTrack = 0.76f,
        FrontAxleZ = 1.2f,
        RearAxleZ = -1.2f,
        SuspensionDistance = 0.2f,
        Spring = 45000f,
        Damper = 4000f,
        CenterOfMass = new Vector3(0f, 0.42f, 0.2f),
        ColliderCenter = new Vector3(0f, 0.83f, 0f),
        ColliderSize = new Vector3(1.68f, 1.26f, 3.8f),
        EngineHz = 85f,
        EngineGrowl = 0.2f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        mb.SubMesh(CarSlots.Paint)
            .Wedge(0.84f, 0.2f, -1.9f, 0.7f, 0.82f, 0.8f)
            .Wedge(0.84f, 0.2f, 0.7f, 1.9f, 0.8f, 0.62f)
            .Tapered(1.42f, 1.47f, 0.7f, -1.8f, -0.25f, 0.68f, -1.78f, -0.3f);
        mb.SubMesh(CarSlots.Glass)
            .Tapered(0.82f, 1.42f, 0.8f, -1.88f, 0.7f, 0.7f, -1.8f, -0.25f);
        // The rails start at y 1.47, the roof's top, and stay within its half width of 0.68.
        mb.SubMesh(CarSlots.Trim)
            .Mirrored(new Vector3(0.52f, 1.47f, -1.6f), new Vector3(0.6f, 1.52f, -0.4f))
            .Block(new Vector3(-0.86f, 0.2f, 1.85f), new Vector3(0.86f, 0.36f, 1.97f))
            .Block(new Vector3(-0.86f, 0.2f, -1.97f), new Vector3(0.86f, 0.38f, -1.85f));
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.45f, 0.52f, 1.88f), new Vector3(0.78f, 0.63f, 1.92f));
        // These lamps reach y 1.05, above the painted tail's 0.82, so their upper part stands
        // behind the glass.
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.66f, 0.7f, -1.93f), new Vector3(0.82f, 1.05f, -1.88f));
        mb.SubMesh(CarSlots.Accent)
            .Mirrored(new Vector3(0.84f, 0.45f, -1.5f), new Vector3(0.86f, 0.5f, 1.5f));
        return mb.Build("hatchback body");
    }
}
