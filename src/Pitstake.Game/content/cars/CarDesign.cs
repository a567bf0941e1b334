using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>
/// A car's set values in one place: how it looks, how it is hung on its wheels and how it drives.
/// Lengths in metres in the car's frame: x right, y up from the ground under a settled car, z forward.
/// </summary>
internal sealed record CarDesign
{
    public required string TemplateName { get; init; }
    public required string DisplayName { get; init; }
    /// <summary>The cars it races against when the computer's car is drawn.</summary>
    public required CarClass Class { get; init; }

    /// <summary>Builds the body mesh: slot 0 paint, then glass, trim, head lamps, tail lamps, accent.</summary>
    public required Func<Mesh> Body { get; init; }
    public required Color Paint { get; init; }
    public Color Accent { get; init; } = new(0.92f, 0.92f, 0.9f);

    // How it drives.
    public required Drivetrain Drive { get; init; }
    public required carcontr.breakType Brakes { get; init; }
    public required float Mass { get; init; }
    public required float MotorTorque { get; init; }
    public required int TopSpeed { get; init; }
    public required int Power { get; init; }
    /// <summary>
    /// Full lock, degrees. The front tyres' force leans back with the wheels, so at speed a lock much past
    /// where they grip best only scrubs: about 20 degrees suits a car whose front wheels are not driven.
    /// </summary>
    public float SteerAngle { get; init; } = 30f;
    /// <summary>Degrees per second the steering rack turns the front wheels: full lock in about a fifth of a second.</summary>
    public float SteerRate { get; init; } = 150f;
    public int BrakeTorque { get; init; } = 3000;
    /// <summary>
    /// Where the front wheels' anti-lock brakes hold the tyres, as a share of their best slip along the
    /// road: lower stops a little longer and leaves more grip to steer with, so the braked rear can swing.
    /// </summary>
    public float FrontBrakeSlip { get; init; } = 1f;
    public float DownForce { get; init; } = 0.05f;
    public float Grip { get; init; } = 1f;
    /// <summary>How much more the rear tyres hold sideways than the front: above 1 the front lets go first.</summary>
    public float RearSideGrip { get; init; } = TyreCurves.RearSideGrip;
    /// <summary>
    /// Sideways slip at which a tyre smokes and marks the road: just past where the front tyres grip best
    /// (0.125), so a car driven at its limit shows it, and one driven inside it does not.
    /// </summary>
    public float SideSlipLimit { get; init; } = 0.14f;

    // How it stands on its wheels.
    public required float WheelRadius { get; init; }
    public float FrontWheelWidth { get; init; } = 0.24f;
    public float RearWheelWidth { get; init; } = 0.24f;
    /// <summary>Distance from the centre line to the middle of each tyre.</summary>
    public required float HalfTrack { get; init; }
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    public float SuspensionDistance { get; init; } = 0.2f;
    public float Spring { get; init; } = 55000f;
    public float Damper { get; init; } = 4500f;

    /// <summary>Low keeps the car on its wheels; fore and aft it shares the weight, and so the grip, between the axles.</summary>
    public required Vector3 CenterOfMass { get; init; }
    public required Vector3 ColliderCenter { get; init; }
    public required Vector3 ColliderSize { get; init; }

    // How it sounds.
    public required float EngineHz { get; init; }
    public required float EngineGrowl { get; init; }

    public CarInfo Info => new(TemplateName, DisplayName, TopSpeed, Power, Grip, (int)Mass, Drive, Paint, Class);
}
