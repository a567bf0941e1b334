using Pitstake.Platform.Core;

namespace Pitstake.Game.content.cars;

/// <summary>
/// What the garage shows of a car: its name and its figures. <see cref="Grip"/> is the tyres'
/// friction against an ordinary car's 1.0.
/// </summary>
public sealed record CarInfo(
    string TemplateName,
    string DisplayName,
    int TopSpeed,
    int Power,
    float Grip,
    int Mass,
    Drivetrain Drive,
    Color Paint,
    CarClass Class);
