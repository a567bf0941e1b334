/*
 * Describes one car twice over: a set of driving and layout values, and a function that models its
 * body from simple solids. The values carry that function as a delegate, so no mesh exists until
 * CarBuilder's constructor calls it, once per template, and shares the result among the copies.
 * Both halves use the same car frame, so a changed axle, wheel or collider value may need matching
 * changes in the body's coordinates.
 */
using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>A dune buggy: open tub, roll cage, engine out at the back, big soft tyres. Slow and unbreakable.</summary>
internal static class Buggy
{
    /// <summary>
    /// Values left out here, such as SteerRate and SideSlipLimit, take CarDesign's defaults. The
    /// collider spans z from -1.8 to 1.7 (-0.05 ± 3.5 / 2), which puts the computer driver's probes
    /// at z 2.0.
    /// </summary>
    public static CarDesign Design { get; } = new()
    {
        TemplateName = "Buggy",
        DisplayName = "Dune Hopper",
        Class = CarClass.Street,
        Body = Body,
        Paint = new Color(0.1f, 0.62f, 0.66f),
        Accent = new Color(0.75f, 0.75f, 0.78f),
        Drive = Drivetrain.All,
        Brakes = carcontr.breakType.Full,
        Mass = 1100f,
        MotorTorque = 500f,
        TopSpeed = 140,
        Power = 180,
        SteerAngle = 30f,
        BrakeTorque = 3500,
        FrontBrakeSlip = 0.9f,
        DownForce = 0.02f,
        Grip = 1.1f,
        WheelRadius = 0.42f,
        FrontWheelWidth = 0.32f,
        RearWheelWidth = 0.4f,
        HalfTrack = 0.84f,
        FrontAxleZ = 1.15f,
        RearAxleZ = -1.1f,
        SuspensionDistance = 0.3f,
        Spring = 38000f,
        Damper = 3800f,
        CenterOfMass = new Vector3(0f, 0.5f, -0.1f),
        ColliderCenter = new Vector3(0f, 0.95f, -0.05f),
        ColliderSize = new Vector3(1.4f, 1.1f, 3.5f),
        EngineHz = 55f,
        EngineGrowl = 0.8f,
    };

    private static Mesh Body()
    {
        var mb = new MeshBuilder();
        // Each slot number is also an index into CarBuilder's body materials, so a shape added
        // under the wrong slot gets the wrong material.
        mb.SubMesh(CarSlots.Paint)
            .Tapered(0.4f, 0.8f, 0.6f, -1.3f, 1.3f, 0.72f, -1.4f, 1.15f)
            .Wedge(0.6f, 0.42f, 1.15f, 1.75f, 0.82f, 0.62f);
        mb.SubMesh(CarSlots.Glass)
            .Hull(
                [new(-0.6f, 0.8f, 0.6f), new(0.6f, 0.8f, 0.6f), new(0.6f, 0.8f, 0.64f), new(-0.6f, 0.8f, 0.64f)],
                [new(-0.55f, 1.2f, 0.32f), new(0.55f, 1.2f, 0.32f), new(0.55f, 1.2f, 0.36f), new(-0.55f, 1.2f, 0.36f)]);
        // Cage bars join only by repeating the same end point: four meet at (-0.55, 1.65, -0.7),
        // so move them together. The nerf bars stop at z ±0.6 to clear the tyres, whose front pair
        // begins at 1.15 - 0.42 = 0.73.
        mb.SubMesh(CarSlots.Trim)
            // Seats.
            .Mirrored(new Vector3(0.1f, 0.8f, -0.62f), new Vector3(0.45f, 1.25f, -0.48f))
            .Mirrored(new Vector3(0.1f, 0.8f, -0.48f), new Vector3(0.45f, 0.9f, 0.05f))
            // Engine.
            .Block(new Vector3(-0.4f, 0.6f, -1.75f), new Vector3(0.4f, 1.05f, -1.2f))
            // Roll cage.
            .Bar(new Vector3(-0.62f, 0.8f, -0.75f), new Vector3(-0.55f, 1.65f, -0.7f), 0.07f)
            .Bar(new Vector3(0.62f, 0.8f, -0.75f), new Vector3(0.55f, 1.65f, -0.7f), 0.07f)
            .Bar(new Vector3(-0.55f, 1.65f, -0.7f), new Vector3(0.55f, 1.65f, -0.7f), 0.07f)
            .Bar(new Vector3(-0.55f, 1.65f, -0.7f), new Vector3(-0.5f, 1.58f, 0.1f), 0.07f)
            .Bar(new Vector3(0.55f, 1.65f, -0.7f), new Vector3(0.5f, 1.58f, 0.1f), 0.07f)
            .Bar(new Vector3(-0.5f, 1.58f, 0.1f), new Vector3(0.5f, 1.58f, 0.1f), 0.07f)
            .Bar(new Vector3(-0.5f, 1.58f, 0.1f), new Vector3(-0.64f, 0.8f, 0.66f), 0.07f)
            .Bar(new Vector3(0.5f, 1.58f, 0.1f), new Vector3(0.64f, 0.8f, 0.66f), 0.07f)
            .Bar(new Vector3(-0.55f, 1.65f, -0.7f), new Vector3(-0.35f, 1.05f, -1.5f), 0.06f)
            .Bar(new Vector3(0.55f, 1.65f, -0.7f), new Vector3(0.35f, 1.05f, -1.5f), 0.06f)
            // Bumper and nerf bars.
            .Bar(new Vector3(-0.7f, 0.5f, 1.78f), new Vector3(0.7f, 0.5f, 1.78f), 0.08f)
            .Mirrored(new Vector3(0.7f, 0.38f, -0.6f), new Vector3(0.76f, 0.44f, 0.6f));
        // Lamps need slots of their own because CarLamps is given these slots with separate day,
        // dark and braking materials.
        mb.SubMesh(CarSlots.HeadLamp)
            .Mirrored(new Vector3(0.28f, 0.7f, 1.62f), new Vector3(0.48f, 0.82f, 1.7f));
        mb.SubMesh(CarSlots.TailLamp)
            .Mirrored(new Vector3(0.28f, 0.7f, -1.77f), new Vector3(0.4f, 0.8f, -1.74f));
        // The pipes end at z -2.0, 0.2 behind the collider, so they touch nothing.
        mb.SubMesh(CarSlots.Accent)
            .CylinderY(new Vector3(-0.2f, 1.05f, -1.5f), 0.1f, 0.1f, 0.15f)
            .CylinderY(new Vector3(0.2f, 1.05f, -1.5f), 0.1f, 0.1f, 0.15f)
            .Bar(new Vector3(-0.3f, 0.75f, -1.76f), new Vector3(-0.3f, 0.75f, -2.0f), 0.08f)
            .Bar(new Vector3(0.3f, 0.75f, -1.76f), new Vector3(0.3f, 0.75f, -2.0f), 0.08f);
        return mb.Build("buggy body");
    }
}
