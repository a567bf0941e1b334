/*
 * Gives the pickup its figures and builds a body with a truly open bed. Design is made once for
 * CarTemplates, and its Body delegate produces the mesh when called. The bed is not cut out of a
 * solid but put together from a floor, two side walls and a tailgate, with the back of the cab
 * closing the front. Those pieces share edges, so a new bed size has to be carried through all of
 * them.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A tall pickup with an open bed and a roll bar: heavy, four-wheel drive, stops on its front wheels.</summary>
internal static class Pickup
{
    /// <summary>
    /// The collider is one box, y 0.45 to 1.75 and z ±2.6, so it also fills the space above the bed
    /// that looks empty.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Pickup",
        DisplayName = "Ridgeback",
        Class = CarClass.Street,
        Body = Body,
        Paint = new Color(0.13f, 0.36f, 0.18f),
        Drive = Drivetrain.All,
        Brakes = carcontr.breakType.Full,
        Mass = 1500f,
        MotorTorque = 600f,
        TopSpeed = 150,
        Power = 280,
        SteerAngle = 30f,
        BrakeTorque = 4500,
        DownForce = 0.02f,
        Grip = 0.95f,
        WheelRadius = 0.4f,
        FrontWheelWidth = 0.3f,
        RearWheelWidth = 0.3f,
        HalfTrack = 0.86f,
        FrontAxleZ = 1.65f,
        RearAxleZ = -1.6f,
        SuspensionDistance = 0.26f,
        Spring = 50000f,
        Damper = 4500f,
        CenterOfMass = new Vector3(0f, 0.6f, 0.2f),
        ColliderCenter = new Vector3(0f, 1.1f, 0f),
        ColliderSize = new Vector3(1.9f, 1.3f, 5.2f),
        EngineHz = 45f,
        EngineGrowl = 0.7f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        // The bed floor ends at y 0.62, where the walls and tailgate begin, and they rise to 1.1,
        // giving a depth of 0.48. The tailgate spans x ±0.85, fitting between the walls' inner
        // faces.
        mb.SubMesh(CarSlots.Paint)
            .Wedge(0.95f, 0.45f, 0.9f, 2.6f, 1.12f, 1.04f)
            .Block(new Vector3(-0.95f, 0.45f, -0.7f), new Vector3(0.95f, 1.12f, 0.9f))
            .Tapered(1.72f, 1.76f, 0.82f, -0.65f, 0.35f, 0.8f, -0.62f, 0.3f)
            .Block(new Vector3(-0.95f, 0.45f, -2.6f), new Vector3(0.95f, 0.62f, -0.7f))
            .Mirrored(new Vector3(0.85f, 0.62f, -2.6f), new Vector3(0.95f, 1.1f, -0.7f))
            .Block(new Vector3(-0.85f, 0.62f, -2.6f), new Vector3(0.85f, 1.1f, -2.5f));
        mb.SubMesh(CarSlots.Glass)
            .Tapered(1.12f, 1.72f, 0.9f, -0.7f, 0.9f, 0.82f, -0.65f, 0.35f);
        // The side strips are centred on the axles: 1.15 to 2.15 has its middle at 1.65, and -2.1
        // to -1.1 at -1.6. Shift them whenever FrontAxleZ or RearAxleZ changes.
        mb.SubMesh(CarSlots.Trim)
            .Block(new Vector3(-1.0f, 0.4f, 2.55f), new Vector3(1.0f, 0.62f, 2.72f))
            .Block(new Vector3(-1.0f, 0.42f, -2.72f), new Vector3(1.0f, 0.58f, -2.58f))
            .Block(new Vector3(-0.5f, 0.66f, 2.58f), new Vector3(0.5f, 1.0f, 2.63f))
            .Mirrored(new Vector3(0.95f, 0.8f, 1.15f), new Vector3(1.01f, 0.9f, 2.15f))
            .Mirrored(new Vector3(0.95f, 0.8f, -2.1f), new Vector3(1.01f, 0.9f, -1.1f))
            // Roll bar over the bed.
            .Bar(new Vector3(-0.8f, 1.1f, -0.85f), new Vector3(-0.7f, 1.55f, -0.85f), 0.07f)
            .Bar(new Vector3(0.8f, 1.1f, -0.85f), new Vector3(0.7f, 1.55f, -0.85f), 0.07f)
            .Bar(new Vector3(-0.7f, 1.55f, -0.85f), new Vector3(0.7f, 1.55f, -0.85f), 0.07f);
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.56f, 0.84f, 2.58f), new Vector3(0.88f, 0.98f, 2.62f));
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.86f, 0.72f, -2.63f), new Vector3(0.96f, 1.04f, -2.58f));
        mb.SubMesh(CarSlots.Accent)
            .Mirrored(new Vector3(0.1f, 1.76f, -0.55f), new Vector3(0.16f, 1.79f, 0.2f));
        return mb.Build("pickup body");
    }
}
