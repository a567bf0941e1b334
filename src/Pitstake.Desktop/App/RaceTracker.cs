using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;

namespace Pitstake.Desktop.App;

/// <summary>
/// Follows an offline race through a run for the report and for --until-result: when "Go" came, who crossed
/// the finish line in which physics step, and the profile's points and experience before and after.
/// </summary>
public sealed class RaceTracker
{
    private Scene? scene;
    private FinishWatch? watch;
    private startpanel? countdown;
    private bool seen;
    private int pointsBefore, expBefore;
    private long goStep = -1;
    private double fixedStep;

    /// <summary>The first physics step after "Go"; −1 before it, or outside a race.</summary>
    public long GoStep => goStep;

    /// <summary>The step the player's car crossed the finish line in; −1 while it has not.</summary>
    public long PlayerFinishStep => watch?.PlayerStep ?? -1;

    /// <summary>The step the computer's car crossed the finish line in; −1 while it has not.</summary>
    public long OpponentFinishStep => watch?.OpponentStep ?? -1;

    /// <summary>Game time (the engine's exact clock) at which the player's car crossed the line; null before.</summary>
    public double? PlayerResultAt { get; private set; }

    /// <summary>Call once per frame, after the frame has run.</summary>
    public void Sample(Engine engine)
    {
        var active = engine.Scenes.Active;
        if (active != scene)
        {
            scene = active;
            watch = null;
            countdown = null;
            goStep = -1;
            var line = active?.FindObjectOfType<endpoint>();
            if (line is not null)
            {
                watch = line.GameObject.AddComponent<FinishWatch>();
                countdown = active!.FindObjectOfType<startpanel>();
                fixedStep = engine.Time.FixedDeltaTime;
                PlayerResultAt = null;
                // The profile as the race scene opened; a second race in one run starts its own tally.
                seen = true;
                (pointsBefore, expBefore) = Profile();
            }
        }
        if (watch is null) return;
        // The cars are let go in the frame "Go" comes; the first step that moves them is the next one.
        if (goStep < 0 && (countdown is null || countdown.racebegun)) goStep = engine.Time.FixedStepCount;
        if (PlayerResultAt is null && watch.PlayerStep >= 0) PlayerResultAt = engine.Time.TimeExact;
    }

    /// <summary>Null when the run held no offline race.</summary>
    public RaceSummary? Summary()
    {
        if (!seen) return null;
        var (points, exp) = Profile();
        long player = watch?.PlayerStep ?? -1, opponent = watch?.OpponentStep ?? -1;
        string? result = player < 0 && opponent < 0 ? null
            : opponent < 0 || (player >= 0 && player < opponent) ? "win"
            : "loss";
        return new RaceSummary(result, Seconds(player), Seconds(opponent), pointsBefore, points, expBefore, exp);
    }

    // A car crossing in step k has moved k + 1 − go steps since "Go".
    private double? Seconds(long step) => step < 0 || goStep < 0 ? null : Math.Round((step + 1 - goStep) * fixedStep, 6);

    private static (int Points, int Exp) Profile() =>
        saveload.instance is { } store ? (store.dataform.points, store.dataform.exp) : (0, 0);
}
