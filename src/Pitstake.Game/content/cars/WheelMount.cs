namespace Pitstake.Game.content.cars;

/// <summary>Where a physics wheel is hung so that the settled car stands on its ride height.</summary>
internal static class WheelMount
{
    /// <summary>Height of the wheel object above the ground under a settled car.</summary>
    public static float AnchorHeight(CarSpec spec) => spec.WheelRadius + spec.SuspensionDistance * 0.5f;
}
