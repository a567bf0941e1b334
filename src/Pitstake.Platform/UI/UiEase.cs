namespace Pitstake.Platform.UI;

/// <summary>How a track moves between two keyframes.</summary>
public enum UiEase
{
    Linear,

    /// <summary>Eases out of one key and into the next.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
