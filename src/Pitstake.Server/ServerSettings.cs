using Pitstake.Protocol;
using Pitstake.Server.Rooms;
using Pitstake.Server.Tracks;

namespace Pitstake.Server;

/// <summary>What the relay accepts and how much of it: every limit a setting, with safe defaults.</summary>
public sealed record ServerSettings
{
    public string AppId { get; init; } = "pitstake";

    public string AppVersion { get; init; } = "1";

    public ProtocolLimits Limits { get; init; } = ProtocolLimits.Default;

    /// <summary>Messages a client may send per second, over a burst of <see cref="MessageBurst"/>.</summary>
    public double MessagesPerSecond { get; init; } = 100;

    public int MessageBurst { get; init; } = 200;

    /// <summary>Malformed messages after which a client is disconnected.</summary>
    public int MaxMalformed { get; init; } = 20;

    public int MaxConnections { get; init; } = 20_000;

    public int MaxRooms { get; init; } = 10_000;

    /// <summary>Live rooms one connection may have made; a game makes one at a time.</summary>
    public int MaxRoomsPerConnection { get; init; } = 2;

    /// <summary>Live rooms the connections of one address may have made between them (players behind one router share it).</summary>
    public int MaxRoomsPerAddress { get; init; } = 32;

    /// <summary>The race tracks by scene-list position: which levels are races, and where each race's line lies.</summary>
    public RaceTracks Tracks { get; init; } = RaceTracks.Shipped;

    /// <summary>What a witnessed race is held to.</summary>
    public RaceRules Races { get; init; } = RaceRules.Default;

    /// <summary>Largest player limit of a room, and the limit of a room created with 0.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>Networked objects one player may have alive in its room at once (each is kept for late joiners).</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>Longest time an empty room may be asked to wait for players.</summary>
    public TimeSpan MaxEmptyRoomTtl { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Time a connection has to say hello before it is closed.</summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long after its leave a player's remote calls still reach the room it left: a call sent
    /// in the same frame as the leave request is still delivered.
    /// </summary>
    public TimeSpan LeaveGrace { get; init; } = TimeSpan.FromSeconds(2);
}
