using Pitstake.Platform.Core;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The layers a track's objects sit on. The road, the verges, the terrain and the ramps are ground that the
/// computer driver's probes must never see (roads climb and dip, and a level probe would meet the next
/// rise); obstacles, barriers and scenery are what the probes are for.
/// </summary>
public static class TrackLayers
{
    public const int Ground = Layers.Ground;
    public const int Obstacle = Layers.Obstacle;
    public const int Barrier = 11;
    public const int Scenery = 12;

    /// <summary>Everything on a track a probe should see; add the cars' layer for traffic.</summary>
    public static int ProbeMask => Layers.Mask(Obstacle, Barrier, Scenery);
}
