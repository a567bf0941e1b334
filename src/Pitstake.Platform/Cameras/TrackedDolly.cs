using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Cameras;

/// <summary>
/// Puts the virtual camera on its object on a dolly track at <see cref="PathPosition"/>; whoever runs the
/// shot moves the position and the camera rides along.
/// </summary>
public sealed class TrackedDolly : Component
{
    public DollyTrack? Track { get; set; }

    public float PathPosition { get; set; }

    public PathUnits Units { get; set; } = PathUnits.Waypoints;

    /// <summary>Offset from the path point in the path's frame: x to the right of travel, y up, z along it.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>With no look-at target, the camera faces along the path; otherwise it keeps its object's rotation.</summary>
    public bool FaceAlongPath { get; set; }

    public bool HasTrack => Track is not null && Track.GameObject.IsAlive && Track.Waypoints.Count > 0;

    public Vector3 EvaluatePosition()
    {
        var track = Track!;
        float p = track.ToWaypointUnits(PathPosition, Units);
        var point = track.EvaluatePosition(p);
        if (Offset == Vector3.Zero) return point;
        return point + Vector3.Transform(Offset, track.EvaluateOrientation(p));
    }

    public Quaternion EvaluateOrientation()
    {
        var track = Track!;
        return track.EvaluateOrientation(track.ToWaypointUnits(PathPosition, Units));
    }
}
