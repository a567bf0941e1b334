using Pitstake.Platform.Core;

namespace Pitstake.Platform.Cameras;

/// <summary>Moves its object along a dolly track, at a set speed or wherever its position is put, facing along the path.</summary>
public sealed class DollyCart : Component
{
    public DollyTrack? Track { get; set; }
    public float PathPosition { get; set; }
    public PathUnits Units { get; set; } = PathUnits.Waypoints;

    /// <summary>Change of <see cref="PathPosition"/> per second, in its units.</summary>
    public float Speed { get; set; }

    protected internal override void Start() => Place();

    protected internal override void Update()
    {
        if (Speed != 0f) PathPosition += Speed * Time.FrameDeltaTime;
        Place();
    }

    private void Place()
    {
        if (Track is null || !Track.GameObject.IsAlive || Track.Waypoints.Count == 0) return;
        float p = Track.ToWaypointUnits(PathPosition, Units);
        Transform.SetPositionAndRotation(Track.EvaluatePosition(p), Track.EvaluateOrientation(p));
    }
}
