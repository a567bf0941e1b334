using Pitstake.Game.content.race;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// Drives the translucent copy of a best run: every frame it puts the copy where the run was at the same
/// moment after "Go", the moment the player's car is drawn at (between its last two physics steps), so the
/// two keep step in the picture. Hidden before "Go" and once the run is over.
/// </summary>
public sealed class GhostCar : Component
{
    public GhostRun? run;
    public RaceStatus? status;
    /// <summary>The copy's root: a child, shown and hidden here.</summary>
    public GameObject? body;

    /// <summary>Seconds after "Go" the copy shows now; negative before "Go".</summary>
    public double shownSeconds { get; private set; } = -1.0;

    protected override void LateUpdate()
    {
        if (run is null || body is null) return;
        var time = Engine.Time;
        long go = status?.goStep ?? -1;
        double t = go < 0 ? -1.0 : (time.FixedStepCount - go - 1 + time.Interpolation) * (double)time.FixedDeltaTime;
        shownSeconds = t;
        bool shown = t >= 0.0 && t <= run.EndSeconds;
        if (body.ActiveSelf != shown) body.SetActive(shown);
        if (!shown) return;
        var (position, rotation) = run.PoseAt(t);
        body.Transform.SetPositionAndRotation(position, rotation);
    }
}
