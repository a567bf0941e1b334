namespace Pitstake.Platform.Cameras;

/// <summary>The frame a virtual camera's follow offset is given in.</summary>
public enum FollowFrame
{
    /// <summary>The target's full rotation: the camera pitches and rolls with it.</summary>
    Target,

    /// <summary>Only the target's heading: a chase camera that stays level over bumps and jumps.</summary>
    TargetYaw,

    /// <summary>World axes: the offset never turns.</summary>
    World,
}
