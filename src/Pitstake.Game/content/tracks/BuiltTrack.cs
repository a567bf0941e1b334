using System.Numerics;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.tracks;

/// <summary>What <see cref="TrackBuilder.Build"/> put into the scene, for the race set-up to wire up.</summary>
public sealed class BuiltTrack
{
    public required TrackData Data { get; init; }

    /// <summary>The root of everything the track consists of.</summary>
    public required GameObject Root { get; init; }

    /// <summary>The computer driver's path: a container whose children, in order, are the path points, named with the reference word.</summary>
    public required Transform Path { get; init; }

    public required Transform PlayerStart { get; init; }
    public required Transform OpponentStart { get; init; }
    public required Transform Finish { get; init; }

    /// <summary>The start camera's dolly; the glide begins at <see cref="StartCameraFrom"/> and ends at 0.</summary>
    public required DollyTrack StartDolly { get; init; }
    public required float StartCameraFrom { get; init; }

    /// <summary>Where the start camera looks: between the two cars on the grid.</summary>
    public required Vector3 StartCameraLookAt { get; init; }

    /// <summary>The water triggers, one object each, named <see cref="TrackBuilder.WaterName"/> and a number.</summary>
    public required IReadOnlyList<GameObject> Water { get; init; }

    /// <summary>The ground's colliders by surface name ("tarmac", "kerb", "grass", ...).</summary>
    public required IReadOnlyDictionary<string, MeshCollider> Ground { get; init; }

    /// <summary>The ground's height at a point seen from above, as the builder shaped it.</summary>
    public required Func<float, float, float> GroundHeight { get; init; }
}
