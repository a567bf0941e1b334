namespace Pitstake.Desktop.App;

/// <summary>
/// How the run's offline race went: <see cref="Result"/> is "win" or "loss" once the first car has crossed the
/// finish line, null before; the finish times are game seconds from "Go", to the physics step, null for a car
/// that has not finished; points and experience are the profile's when the race scene opened and at exit.
/// </summary>
public sealed record RaceSummary(
    string? Result,
    double? PlayerFinishS,
    double? OpponentFinishS,
    int PointsBefore,
    int PointsAfter,
    int ExpBefore,
    int ExpAfter);
