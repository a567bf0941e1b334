namespace Pitstake.Server.Services;

/// <summary>
/// An online race the relay carried: the two racers (their games-service id when their hello carried a
/// valid ticket), track and stake, when the level loaded, and who made the first winning call and when.
/// </summary>
public sealed record RaceRecord(
    string RoomId,
    Guid? FirstPlayerId, string FirstName,
    Guid? SecondPlayerId, string SecondName,
    string? Track, string? Stake,
    DateTimeOffset StartedAt);
