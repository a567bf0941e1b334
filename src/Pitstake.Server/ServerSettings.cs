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

    /// <summary>
    /// Rooms an address may make a second, over a burst of <see cref="LoggedRoomBurst"/>, with their comings and
    /// goings logged; past that its rooms are made as usual but quiet, and the log says so once a window.
    /// </summary>
    public double LoggedRoomsPerSecond { get; init; } = 0.2;

    public int LoggedRoomBurst { get; init; } = 20;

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

    /// <summary>The key a connect must carry; the game's clients send this one.</summary>
    public string ConnectionKey { get; init; } = Pitstake.Protocol.Transport.UdpClientTransport.DefaultConnectionKey;

    /// <summary>Connections one address may hold at once, pending or established.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>
    /// New connections one address may open per second, over a burst of <see cref="ConnectBurstPerAddress"/>: a
    /// client the server closes cannot come straight back to cost it again, and again.
    /// </summary>
    public double ConnectsPerAddressPerSecond { get; init; } = 1;

    public int ConnectBurstPerAddress { get; init; } = 10;

    /// <summary>
    /// Connects not yet followed by any message from the client, in all and per address. Past the total the
    /// oldest pending one gives way; past the per-address bound the new one is refused.
    /// </summary>
    public int MaxPendingConnects { get; init; } = 2000;

    public int MaxPendingPerAddress { get; init; } = 8;

    /// <summary>Time a connect has to be followed by a first message before it is dropped unannounced.</summary>
    public TimeSpan PendingTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A pending connect younger than this does not give way to a new one: a real client has had no time to
    /// answer yet. Past the bound in all with none older, a new connect is refused.
    /// </summary>
    public TimeSpan PendingGrace { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Silence after which the UDP library counts a connection as lost (the game's clients ping every second). An
    /// ended connection stays in the library this long after its last packet, so it also bounds what a flood of
    /// connects holds.
    /// </summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Messages split into parts that one connection, and all of them, may have half received.</summary>
    public int MaxUnfinishedSplitPerConnection { get; init; } = 8;

    public int MaxUnfinishedSplitTotal { get; init; } = 2000;

    /// <summary>Reliable messages waiting behind the library's send window for a client that does not acknowledge.</summary>
    public int MaxUnacknowledgedMessages { get; init; } = 256;

    /// <summary>Refusals are logged once per address and class in each such window, with a count after it.</summary>
    public TimeSpan RefusalLogWindow { get; init; } = TimeSpan.FromSeconds(10);
}
