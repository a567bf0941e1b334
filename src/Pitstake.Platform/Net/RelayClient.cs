using System.Diagnostics;
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Protocol;

namespace Pitstake.Platform.Net;

/// <summary>
/// This game's link to the relay service: the connection, the lobby, the room, networked objects, remote calls,
/// observed streams and scene synchronisation. One per engine (<see cref="Of"/>). Requests return at once; their
/// outcomes arrive as callbacks on the registered targets, on the main thread, in the engine's frame: the transport
/// is polled once per frame before the physics steps, and owned views are streamed after the late updates.
/// </summary>
public sealed partial class RelayClient
{
    private readonly Engine engine;

    private RelayClient(Engine engine)
    {
        this.engine = engine;
        engine.Loop.FrameStarting += Poll;
        engine.Loop.UpdatesDone += AfterUpdates;
        engine.Disposing += () => CloseTransport();
        TransportFactory = DefaultTransport;
    }

    /// <summary>The relay client of this engine, made and hooked into its frame on first use.</summary>
    public static RelayClient Of(Engine engine)
    {
        var client = engine.Services.Get<RelayClient>();
        if (client is null)
        {
            client = new RelayClient(engine);
            engine.Services.Set(client);
        }
        return client;
    }

    /// <summary>Where to connect and as which application: from the preferences, or --server HOST:PORT for one run.</summary>
    public RelaySettings Settings { get; set; } = RelaySettings.Default;

    /// <summary>The name the other players see; empty by default, at most the wire's string length.</summary>
    public string PlayerName
    {
        get => playerName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int bytes = System.Text.Encoding.UTF8.GetByteCount(value);
            if (bytes > ProtocolLimits.Default.MaxStringBytes)
                throw new ArgumentException($"A player name of {bytes} UTF-8 bytes is longer than the {ProtocolLimits.Default.MaxStringBytes} the relay carries.", nameof(value));
            playerName = value;
        }
    }

    private string playerName = "";

    /// <summary>
    /// The games service's relay ticket the next hello carries, so the relay credits this player's races; used
    /// once, then cleared. Null: the races are carried uncredited.
    /// </summary>
    public string? Ticket { get; set; }

    /// <summary>
    /// What this player tells the room's members about itself (such as "kind"), sent when it connects: a change
    /// takes effect at the next connection.
    /// </summary>
    public RoomProperties LocalPlayerProperties { get; } = new();

    /// <summary>
    /// The clock round trips are measured on, in seconds. Real time by default; tests give the clock their
    /// transport's delays are counted on.
    /// </summary>
    public Func<double> Clock { get; set; } = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public RelayState State { get; private set; } = RelayState.Disconnected;

    /// <summary>Accepted by the service: on the master server, in the lobby or in a room.</summary>
    public bool IsConnected => State is not (RelayState.Disconnected or RelayState.Connecting);

    public bool InLobby => State == RelayState.InLobby;

    public bool InRoom => State is RelayState.InRoom or RelayState.Leaving;

    /// <summary>This client is its room's master client: the one that loads levels for the room.</summary>
    public bool IsMasterClient => InRoom && CurrentRoom is { } room && room.MasterId == LocalPlayerId;

    /// <summary>The id the service gave this client when it connected; 0 before.</summary>
    public int LocalPlayerId { get; private set; }

    /// <summary>The last round trip to the service and back, in milliseconds; 0 before the first is measured.</summary>
    public int RoundTripMs { get; private set; }

    /// <summary>Serialisations of owned views per second of game time.</summary>
    public int SerializationRate
    {
        get => serializationRate;
        set => serializationRate = Math.Max(0, value);
    }

    private int serializationRate = 10;

    /// <summary>When the room's master client loads a level, this client loads the same scene-list position.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Which scene-list positions this game loads when the room's master asks; any by default. A level it does not
    /// load is reported through <see cref="IInRoomCallbacks.OnLevelRefused"/>, and the room's messages go on.
    /// </summary>
    public Func<int, bool>? AcceptsLevel { get; set; }

    public RelayRoom? CurrentRoom { get; private set; }

    /// <summary>The templates networked creation builds by name.</summary>
    public NetworkTemplates Templates { get; } = new();

    /// <summary>Seconds between pings while connected, measured on <see cref="Clock"/>.</summary>
    public double PingInterval { get; set; } = 1.0;

    private Log Log => engine.Log;
}
