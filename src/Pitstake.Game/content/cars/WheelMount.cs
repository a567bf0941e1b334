namespace Pitstake.Game.content.cars;

/// <summary>Where a physics wheel is hung so that the settled car stands where it was built.</summary>
internal static class WheelMount
{
    /// <summary>How far up its travel the suspension settles under the car's own weight.</summary>
    public const float TargetPosition = 0.5f;

    /// <summary>
    /// Height of the suspension's top mount above the ground under a settled car: the wheel hangs a
    /// full travel below its mount when stretched and settles part of the way up.
    /// </summary>
    public static float AnchorHeight(CarDesign design) => design.WheelRadius + design.SuspensionDistance * (1f - TargetPosition);
}
