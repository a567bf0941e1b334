using Pitstake.Protocol;
using Pitstake.Server.Matching;
using Pitstake.Server.Rooms;

namespace Pitstake.Server.Cluster;

/// <summary>
/// Matchmaking across a cluster: a random join asks the lobby for a seat (a room here is entered, a room on
/// another node answered with a redirect carrying a seat token), and a creation stays on this node unless it is
/// full or draining. Every lobby call is bounded by <see cref="Timeout"/>; a failed or late one leaves the
/// decision to this node alone, so a lost lobby costs cross-node matches, never a game. The rooms' changes go to
/// the lobby in order, in batches, from the relay's thread; the lobby's answers come back through the relay's
/// inbox, so every field here is touched on that thread only.
/// </summary>
public sealed class ClusterMatchmaker : IMatchmaker
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan BatchInterval = TimeSpan.FromMilliseconds(20);
    // with nothing to tell, the node still says how loaded it is, and so learns soon of a lobby that started again
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(250);

    private readonly RelayServer server;
    private readonly ILobby lobby;
    private readonly SeatTokens tokens;
    private readonly Func<DateTimeOffset> wallClock;
    private readonly Action<string> log;
    // answers run where the lobby's call completed (at once for one already done): all they do is post to the relay
    private const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;
    private readonly Dictionary<string, RoomUpdate> pending = [];
    private long epoch;
    private long sequence;
    private bool registered;
    private bool inFlight;
    private bool draining;
    private TimeSpan lastSent = TimeSpan.FromDays(-1);
    private int lastLoad = -1;
    private TimeSpan lastSummary;
    private static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(60);

    public ClusterMatchmaker(RelayServer server, ILobby lobby, LobbyNode self, SeatTokens tokens, Func<DateTimeOffset> wallClock, Action<string>? log = null)
    {
        this.server = server;
        this.lobby = lobby;
        this.tokens = tokens;
        this.wallClock = wallClock;
        this.log = log ?? (_ => { });
        Self = self;
    }

    public LobbyNode Self { get; }

    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>How long the lobby took to answer this node's random joins.</summary>
    public CallTimes SeatCalls { get; } = new();

    /// <summary>Whether the lobby has this node's rooms under its current epoch.</summary>
    public bool Registered => registered;

    public MatchAnswer? JoinRandom(in MatchRequest request, Action<MatchAnswer> later)
    {
        if (!registered) return MatchAnswer.Local;
        Guid? servicesPlayer = request.ServicesPlayerId;
        long? waitMs = request.MinCreatorWait is { } wait ? (long)wait.TotalMilliseconds : null;
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        Call(lobby.TakeSeatAsync(waitMs), seat =>
        {
            SeatCalls.Record(System.Diagnostics.Stopwatch.GetElapsedTime(asked));
            if (seat is null) return MatchAnswer.Failed(RelayErrorCode.NoRoomFound, "no open room with a free place");
            if (seat.Node.NodeId == Self.NodeId) return MatchAnswer.EnterById(seat.RoomId);
            return MatchAnswer.Redirect(seat.Node.Host, seat.Node.Port, seat.RoomId + SeatTokens.Separator + tokens.Issue(seat.RoomId, servicesPlayer));
        }, later);
        return null;
    }

    public MatchAnswer? Create(in MatchRequest request, Action<MatchAnswer> later)
    {
        if (!registered || (!draining && server.Master.RoomCount < server.Settings.MaxRooms)) return MatchAnswer.Local;
        Guid? servicesPlayer = request.ServicesPlayerId;
        byte[] asked = Packet.Encode(request.Create!.Value, server.Settings.Limits);
        var made = Bounded(lobby.PickNodeAsync(Self.NodeId)).ContinueWith(async picked =>
        {
            if (!picked.IsCompletedSuccessfully || picked.Result is not { } node) return (MatchAnswer?)null;
            string? roomId = await Bounded(lobby.CreateRoomAsync(node.NodeId, asked));
            return roomId is null ? null
                : MatchAnswer.Redirect(node.Host, node.Port, roomId + SeatTokens.Separator + tokens.Issue(roomId, servicesPlayer));
        }, CancellationToken.None, Inline, TaskScheduler.Default).Unwrap();
        // a node no other can take the room from makes it itself, draining or not: the player races either way
        made.ContinueWith(done => later(done.IsCompletedSuccessfully && done.Result is { } answer ? answer : MatchAnswer.Local), CancellationToken.None, Inline, TaskScheduler.Default);
        return null;
    }

    /// <summary>Takes a node the membership declared dead out of the lobby.</summary>
    public Task NodeDownAsync(string nodeId) => Bounded(lobby.NodeDownAsync(nodeId));

    public void RoomChanged(IRoom room) => pending[room.Listing.RoomId] = UpdateOf(room);

    public void RoomClosed(IRoom room) => pending[room.Listing.RoomId] = new RoomUpdate(room.Listing.RoomId, false, 0, 0, null);

    public void Drain()
    {
        draining = true;
        // its rooms leave the random joins at once; a lost call is made good by the next registration
        _ = Bounded(lobby.SetDrainingAsync(Self.NodeId));
    }

    public void Tick(TimeSpan now)
    {
        if (now - lastSummary >= SummaryEvery)
        {
            lastSummary = now;
            if (SeatCalls.TakeSummary() is { } seats) log($"lobby seat calls in the last {SummaryEvery.TotalSeconds:0} s: {seats}");
        }
        if (inFlight) return;
        if (!registered)
        {
            if (now - lastSent < Heartbeat) return;
            Register(now);
            return;
        }
        int load = server.Master.RoomCount;
        bool due = pending.Count > 0 ? now - lastSent >= BatchInterval : now - lastSent >= Heartbeat || load != lastLoad;
        if (!due) return;
        var batch = pending.Values.ToArray();
        pending.Clear();
        (lastSent, lastLoad, inFlight) = (now, load, true);
        long sentEpoch = epoch;
        Bounded(lobby.UpdateAsync(Self.NodeId, sentEpoch, ++sequence, batch, load)).ContinueWith(done => server.Post(() =>
        {
            inFlight = false;
            if (done.IsCompletedSuccessfully && done.Result) return;
            // the lobby started again, missed a batch or could not be reached: all of this node's rooms again
            if (registered) log(done.IsCompletedSuccessfully ? "lobby does not know this node's rooms: registering again" : $"lobby unreachable: {Reason(done)}");
            registered = false;
            // a lobby that answered is there to take the rooms now; one that did not is asked again shortly
            lastSent = done.IsCompletedSuccessfully ? TimeSpan.FromDays(-1) : lastSent - Heartbeat + RetryAfter;
        }), CancellationToken.None, Inline, TaskScheduler.Default);
    }

    private void Register(TimeSpan now)
    {
        pending.Clear();
        var all = server.Master.Rooms.Where(r => r.IsLive).Select(UpdateOf).Where(u => u.Joinable).ToArray();
        int load = server.Master.RoomCount;
        (lastSent, lastLoad, inFlight) = (now, load, true);
        Bounded(lobby.RegisterAsync(Self, all, load, draining)).ContinueWith(done => server.Post(() =>
        {
            inFlight = false;
            if (!done.IsCompletedSuccessfully)
            {
                lastSent = lastSent - Heartbeat + RetryAfter;
                return;
            }
            if (done.Result != epoch) log($"lobby epoch {done.Result}: {all.Length} joinable rooms of this node registered");
            (epoch, sequence, registered) = (done.Result, 0, true);
        }), CancellationToken.None, Inline, TaskScheduler.Default);
    }

    private RoomUpdate UpdateOf(IRoom room)
    {
        var listing = room.Listing;
        long? lone = listing.LoneMemberSince is { } since ? (wallClock() - (server.Now - since)).ToUnixTimeMilliseconds() : null;
        return new RoomUpdate(listing.RoomId, room.IsLive && listing.IsJoinable && !draining, listing.PlayerCount, listing.MaxPlayers, lone);
    }

    /// <summary>Hands <paramref name="later"/> what the lobby's answer makes, or the node's own decision when it fails or is late.</summary>
    private void Call<T>(Task<T> call, Func<T, MatchAnswer> answer, Action<MatchAnswer> later) =>
        Bounded(call).ContinueWith(done => later(done.IsCompletedSuccessfully ? answer(done.Result) : MatchAnswer.Local), CancellationToken.None, Inline, TaskScheduler.Default);

    private Task<T> Bounded<T>(Task<T> call) => call.WaitAsync(Timeout);

    private Task Bounded(Task call) => call.WaitAsync(Timeout);

    private static string Reason(Task done) => done.Exception?.GetBaseException().Message ?? "timed out";
}
