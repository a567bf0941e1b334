namespace Pitstake.Platform.Cameras;

/// <summary>How a position along a dolly track is measured.</summary>
public enum PathUnits
{
    /// <summary>0 at the first waypoint, 1 at the second, and so on.</summary>
    Waypoints,

    /// <summary>0 at the start, 1 at the end.</summary>
    Normalized,

    /// <summary>Metres along the path from its start.</summary>
    Distance,
}
