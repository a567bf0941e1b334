namespace Pitstake.Game.Tools.Runs;

/// <summary>
/// How the run's race went, against the computer or online against another player: <see cref="Result"/> is "win" or "loss" once the first car has crossed the
/// finish line, null before; the finish times are game seconds from "Go", to the physics step, null for a car
/// that has not finished; points and experience are the profile's when the race scene opened and at exit.
/// <see cref="Opponent"/> is "computer" offline, online "player" against a person and "bot" against a computer driver (a --bot game); <see cref="StakePaid"/> the points the
/// challenge that led to the race charged as its stake (0 for a race without one). <see cref="LinkLost"/>: online, the other
/// player left or the link was lost before the race was decided here, so the server credits no win for it.
/// </summary>
public sealed record RaceSummary(
    string? Result,
    double? PlayerFinishS,
    double? OpponentFinishS,
    int PointsBefore,
    int PointsAfter,
    int ExpBefore,
    int ExpAfter,
    bool Online = false,
    string Opponent = "computer",
    int StakePaid = 0,
    bool LinkLost = false);
