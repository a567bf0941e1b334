using Pitstake.Game.content.race;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;

namespace Pitstake.Desktop.App;

/// <summary>
/// Follows a race (offline or online) through a run for the report and for --until-result: the race scene's own
/// <see cref="RaceStatus"/> says when "Go" came and who crossed the finish line in which physics step; this adds
/// the profile's points and experience before and after.
/// </summary>
public sealed class RaceTracker
{
    private Scene? scene;
    private RaceStatus? status;
    private int pointsBefore, expBefore, stakePaid;
    private bool online, waitingForLine, computerOpponent;

    /// <summary>The first physics step after "Go"; −1 before it, or outside a race.</summary>
    public long GoStep => status?.goStep ?? -1;

    /// <summary>The step the player's car crossed the finish line in; −1 while it has not.</summary>
    public long PlayerFinishStep => status?.playerFinishStep ?? -1;

    /// <summary>The step the computer's car crossed the finish line in; −1 while it has not.</summary>
    public long OpponentFinishStep => status?.opponentFinishStep ?? -1;

    /// <summary>Game time (the engine's exact clock) at which the player's car crossed the line; null before.</summary>
    public double? PlayerResultAt { get; private set; }

    /// <summary>Call once per frame, after the frame has run.</summary>
    public void Sample(Engine engine)
    {
        var active = engine.Scenes.Active;
        if (active != scene)
        {
            scene = active;
            // Online, the finish line may come later, over the relay from the other player's game.
            waitingForLine = active?.FindObjectOfType<RaceStatus>() is not null
                && engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1;
            TakeRace(engine, active);
        }
        else if (waitingForLine)
        {
            TakeRace(engine, active);
        }
        if (status is not null && PlayerResultAt is null && status.playerFinishStep >= 0) PlayerResultAt = engine.Time.TimeExact;
        // Kept once seen: a computer driver that has finished leaves the room before this game's car may have.
        if (online && !computerOpponent) computerOpponent = PlayerKind.OpponentIsComputer(engine);
    }

    // Only a scene with a finish line holds a race (a training drive has a status too). The race last held stays,
    // so a run that goes back to the menu still reports it; a second race starts its own tally.
    private void TakeRace(Engine engine, Scene? active)
    {
        if (active?.FindObjectOfType<endpoint>() is null || active.FindObjectOfType<RaceStatus>() is not { } found) return;
        waitingForLine = false;
        status = found;
        PlayerResultAt = null;
        (pointsBefore, expBefore) = Profile();
        online = engine.Prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1;
        computerOpponent = online && PlayerKind.OpponentIsComputer(engine);
        stakePaid = networkmanager.Instance?.StakePaid ?? 0;
    }

    /// <summary>Null when the run held no race.</summary>
    public RaceSummary? Summary()
    {
        if (status is null) return null;
        var (points, exp) = Profile();
        string? result = status.decided switch
        {
            RaceResult.Win => "win",
            RaceResult.Loss => "loss",
            _ => null,
        };
        return new RaceSummary(result, Rounded(status.playerFinishS), Rounded(status.opponentFinishS), pointsBefore, points, expBefore, exp,
            online, !online ? "computer" : computerOpponent ? "bot" : "player", stakePaid, status.online?.linkLost ?? false);
    }

    private static double? Rounded(double? seconds) => seconds is double s ? Math.Round(s, 6) : null;

    private static (int Points, int Exp) Profile() =>
        saveload.instance is { } store ? (store.dataform.points, store.dataform.exp) : (0, 0);
}
