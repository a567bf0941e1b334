namespace Pitstake.Platform.Cameras;

/// <summary>How the view passes from one virtual camera to the next.</summary>
public enum CameraBlendCurve
{
    /// <summary>At once.</summary>
    Cut,
    Linear,

    /// <summary>Starts and ends gently.</summary>
    EaseInOut,
}
