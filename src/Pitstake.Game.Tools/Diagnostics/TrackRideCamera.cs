using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>Rides the road's centre line a little above it, a fixed distance each frame, looking ahead.</summary>
internal sealed class TrackRideCamera : Component
{
    public const float MetresPerFrame = 1.5f;

    public CentreLine? Line { get; set; }

    private int frames;

    protected override void LateUpdate()
    {
        if (Line is null) return;
        float s = frames++ * MetresPerFrame;
        var here = Line.Evaluate(s).Position + new Vector3(0f, 5f, 0f);
        var ahead = Line.Evaluate(s + 40f).Position + new Vector3(0f, 1f, 0f);
        Transform.SetPositionAndRotation(here, MathUtil.LookRotation(ahead - here, new Vector3(0f, 1f, 0f)));
    }
}
