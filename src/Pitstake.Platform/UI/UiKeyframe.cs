namespace Pitstake.Platform.UI;

/// <summary>A value at a time, in seconds from the start of the clip.</summary>
public readonly record struct UiKeyframe(float Time, float Value);
