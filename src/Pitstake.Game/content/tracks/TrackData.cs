using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// A track as read from its file and checked: the road's centre line and cross-section, what lies beside
/// it, the start places, the finish line, the start camera's glide and the computer driver's path, every
/// place already turned into world positions. <see cref="TrackBuilder"/> turns it into a scene.
/// </summary>
public sealed class TrackData
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public required string Title { get; init; }
    public required Atmosphere Look { get; init; }

    public required CentreLine Line { get; init; }
    public required float RoadWidth { get; init; }
    public required TrackSurface RoadSurface { get; init; }

    /// <summary>Metres beside the road's edge before run-off or verge begins; kerbs lie in it where there are kerbs.</summary>
    public required float ShoulderWidth { get; init; }

    public required IReadOnlyList<Band> Kerbs { get; init; }
    public required IReadOnlyList<Band> Runoffs { get; init; }
    public required TerrainShape Terrain { get; init; }
    public required IReadOnlyList<BarrierRun> Barriers { get; init; }
    public required IReadOnlyList<SceneryItem> Scenery { get; init; }
    public required IReadOnlyList<ObstacleItem> Obstacles { get; init; }
    public required IReadOnlyList<RampItem> Ramps { get; init; }
    public required IReadOnlyList<WaterVolume> Water { get; init; }

    public required Place PlayerStart { get; init; }
    public required Place OpponentStart { get; init; }
    public required Place Finish { get; init; }
    public required float FinishWidth { get; init; }

    /// <summary>The start camera's dolly points; the glide runs from <see cref="StartCameraFrom"/> (waypoint units) down to point 0.</summary>
    public required IReadOnlyList<Vector3> StartCamera { get; init; }
    public required float StartCameraFrom { get; init; }

    public required string ReferenceWord { get; init; }
    public required IReadOnlyList<Vector3> DriverPath { get; init; }

    /// <summary>The tightest bend of the driver's path, from each three successive points, in metres.</summary>
    public required float DriverPathMinRadius { get; init; }

    /// <summary>The computer driver's designer values on this track.</summary>
    public DriverSettings Driver { get; init; } = DriverSettings.Template;

    /// <summary>Laps are timed on this track in a training drive; null on a race track.</summary>
    public TrainingLaps? Training { get; init; }

    public float HalfWidth => RoadWidth / 2f;

    /// <summary>Metres of the race from the start places to the finish line along the road.</summary>
    public float RaceLength
    {
        get
        {
            float start = Line.Nearest(new Vector2(PlayerStart.Position.X, PlayerStart.Position.Z)).S;
            float end = Line.Nearest(new Vector2(Finish.Position.X, Finish.Position.Z)).S;
            float d = end - start;
            return Line.Closed && d <= 0f ? d + Line.Length : d;
        }
    }

    /// <summary>
    /// Designer values of the computer driver set per track (the car template's are for an open road): the speed
    /// above which it reverses its motor in a sharp turn (km/h), the distance at which a path point counts as
    /// reached, and its probes' reach (metres). Null keeps the template's value.
    /// </summary>
    public sealed record DriverSettings(float? MaxTurnSpeed, float? PathPointRadius, float? ProbeReach)
    {
        public static readonly DriverSettings Template = new(null, null, null);
    }

    /// <summary>How a training level times its laps: each from the finish line round to it; <see cref="LateralG"/>: with the average sideways pull.</summary>
    public sealed record TrainingLaps(bool LateralG);

    /// <summary>Sky, fog, sun and the base colours of the ground and the road.</summary>
    public sealed record Atmosphere(Color Sky, Color Fog, float FogStart, float FogEnd, Vector3 Sun, Color Ambient, Color Ground, Color Road, Color Verge);

    /// <summary>A place and its rotation as Euler angles in degrees.</summary>
    public readonly record struct Place(Vector3 Position, Vector3 Euler)
    {
        public Quaternion Rotation => MathUtil.Euler(Euler);
    }

    /// <summary>A stretch of the road's side, from one distance to another (wrapping round a closed road).</summary>
    public sealed record Band(float FromS, float ToS, Side Side, float Width, TrackSurface Surface)
    {
        public bool Covers(float s, Side side, float length) => (Side == side || Side == Side.Both) && Within(FromS, ToS, s, length);
    }

    public enum Side { Left, Right, Both }

    /// <summary>A wall, rail or tyre stack beside the road at <see cref="Offset"/> metres from the centre.</summary>
    public sealed record BarrierRun(float FromS, float ToS, Side Side, float Offset, float Height, string Kind);

    /// <summary>A tree, rock, building, stand or lamp; it stands on the ground at (X, Z).</summary>
    public sealed record SceneryItem(string Kind, float X, float Z, float Yaw, float Size);

    /// <summary>Something to drive round; it stands on the road's surface at <see cref="Position"/>.</summary>
    public sealed record ObstacleItem(string Kind, Vector3 Position, float Yaw);

    /// <summary>A kicker on the road: it rises over <see cref="Length"/> metres to <see cref="Height"/>, with a rounded entry.</summary>
    public sealed record RampItem(float S, float Offset, float Length, float Height, float Width)
    {
        /// <summary>Share of the length over which the entry rounds into the ramp's full slope.</summary>
        public const float EntryShare = 0.4f;

        public float SlopeDegrees => MathF.Atan(Height / (Length * (1f - EntryShare / 2f))) * MathUtil.Rad2Deg;
    }

    /// <summary>Water with its surface at <see cref="Level"/>; a car that falls in is stuck.</summary>
    public sealed record WaterVolume(float X, float Z, float SizeX, float SizeZ, float Level, float Depth)
    {
        public bool Contains(Vector2 p, float margin = 0f) =>
            MathF.Abs(p.X - X) <= SizeX / 2f + margin && MathF.Abs(p.Y - Z) <= SizeZ / 2f + margin;
    }

    /// <summary>The shape of the land round the road.</summary>
    public sealed record TerrainShape(TrackSurface Surface, float Level, float Amplitude, float Scale, float Verge, float Blend,
        float WallHeight, float WallStart, float WallWidth, int Seed, float Margin, float CellSize);

    internal static bool Within(float from, float to, float s, float length)
    {
        if (from <= to) return s >= from && s <= to;
        return s >= from || s <= to || length <= 0f;
    }
}
