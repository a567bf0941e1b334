using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// Each track of the catalog built on its own, to look at: "track-NAME" from high beside the road, a
/// stretch at a time (see <see cref="TrackOverviewCamera"/>); "trackride-NAME" from a camera that rides the centre line 5 m up, a fixed
/// distance each frame, so a screenshot after N frames shows the road N × <see cref="TrackRideCamera.MetresPerFrame"/> m from the start.
/// </summary>
internal static class TrackViewScene
{
    public const string OverviewPrefix = "track-";
    public const string RidePrefix = "trackride-";

    public static void Register(Engine engine)
    {
        foreach (var name in TrackCatalog.Names)
        {
            engine.Scenes.Register(OverviewPrefix + name, scene => Build(scene, name, ride: false));
            engine.Scenes.Register(RidePrefix + name, scene => Build(scene, name, ride: true));
        }
    }

    private static void Build(Scene scene, string name, bool ride)
    {
        var track = TrackBuilder.Build(scene, TrackCatalog.Load(name));
        var eye = scene.Create("Track camera");
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.FarClip = 2500f;
        });
        if (ride)
        {
            eye.AddComponent<TrackRideCamera>(c => c.Line = track.Data.Line);
            return;
        }
        eye.AddComponent<TrackOverviewCamera>(c => c.Line = track.Data.Line);
    }
}
