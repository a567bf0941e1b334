namespace Pitstake.Server.Cluster;

/// <summary>A node as the lobby knows it: its id and where clients reach its relay.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record LobbyNode([property: Orleans.Id(0)] string NodeId, [property: Orleans.Id(1)] string Host, [property: Orleans.Id(2)] ushort Port);

/// <summary>
/// What a node tells the lobby of one of its rooms. A room that is not joinable (closed, hidden, full, ended) is
/// taken out of the lobby; <see cref="LoneSinceMs"/> is when its one member came in (unix ms), while it waits.
/// </summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public readonly record struct RoomUpdate(
    [property: Orleans.Id(0)] string RoomId,
    [property: Orleans.Id(1)] bool Joinable,
    [property: Orleans.Id(2)] int PlayerCount,
    [property: Orleans.Id(3)] int MaxPlayers,
    [property: Orleans.Id(4)] long? LoneSinceMs);

/// <summary>A seat the lobby holds for a player: the room and its node.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
public sealed record LobbySeat([property: Orleans.Id(0)] string RoomId, [property: Orleans.Id(1)] LobbyNode Node);
