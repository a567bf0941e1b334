using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// Hangs high beside the road, looking down at a point that runs along the centre line a fixed distance
/// each frame: the draw distance leaves a whole track out of reach, so it shows the track a stretch at a time.
/// </summary>
internal sealed class TrackOverviewCamera : Component
{
    public const float MetresPerFrame = 4f;

    public CentreLine? Line { get; set; }
    public float Height { get; set; } = 110f;
    public float Back { get; set; } = 120f;
    public float Side { get; set; } = 60f;

    private int frames;

    protected override void LateUpdate()
    {
        if (Line is null) return;
        var f = Line.Evaluate(frames++ * MetresPerFrame);
        var flat = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var position = f.Position - flat * Back + right * Side + new Vector3(0f, Height, 0f);
        var look = f.Position + flat * 60f;
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(look - position, new Vector3(0f, 1f, 0f)));
    }
}
