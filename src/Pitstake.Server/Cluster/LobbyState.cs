namespace Pitstake.Server.Cluster;

/// <summary>
/// The lobby of a cluster: which nodes there are, how loaded, which are draining, and the joinable rooms of each
/// in the order they were made. Soft state only: the nodes hold the truth, and a lobby that starts again (under a
/// new <see cref="Epoch"/>) is filled by them again. Not thread-safe: its grain, or a test's lock, keeps it to one
/// caller at a time.
/// </summary>
public sealed class LobbyState(long epoch)
{
    /// <summary>How long a seat handed out stays held for the player on its way there.</summary>
    public const long SeatHoldMs = 5_000;

    private sealed class Node(LobbyNode address)
    {
        public LobbyNode Address { get; set; } = address;
        public int Load { get; set; }
        public bool Draining { get; set; }
        public long LastSequence { get; set; }
        public HashSet<string> Rooms { get; } = [];
    }

    private sealed class Room(string roomId, string nodeId, long order)
    {
        public string RoomId { get; } = roomId;
        public string NodeId { get; } = nodeId;
        public long Order { get; } = order;
        public int PlayerCount { get; set; }
        public int MaxPlayers { get; set; }
        public long? LoneSinceMs { get; set; }
        // when each seat handed out and not yet taken stops being held
        public List<long> Holds { get; } = [];
    }

    private readonly Dictionary<string, Node> nodes = [];
    private readonly Dictionary<string, Room> rooms = [];
    private readonly SortedDictionary<long, Room> byOrder = [];
    private long nextOrder;

    public long Epoch { get; } = epoch;

    public int NodeCount => nodes.Count;

    public int RoomCount => rooms.Count;

    public IEnumerable<string> NodeIds => nodes.Keys;

    /// <summary>A node comes (or comes back) with every joinable room it has: what the lobby knew of it before goes.</summary>
    public void Register(LobbyNode node, IReadOnlyList<RoomUpdate> all, int load, bool draining)
    {
        Forget(node.NodeId);
        var entry = new Node(node) { Load = load, Draining = draining };
        nodes[node.NodeId] = entry;
        foreach (var update in all) Apply(entry, update);
    }

    /// <summary>
    /// The changes of one node, in the order it sent them. False when the lobby does not know the node under
    /// <paramref name="epoch"/> or a batch went missing: the node registers again with all its rooms.
    /// </summary>
    public bool Update(string nodeId, long epoch, long sequence, IReadOnlyList<RoomUpdate> updates, int load)
    {
        if (epoch != Epoch || !nodes.TryGetValue(nodeId, out var node) || sequence != node.LastSequence + 1) return false;
        node.LastSequence = sequence;
        node.Load = load;
        foreach (var update in updates) Apply(node, update);
        return true;
    }

    /// <summary>
    /// The oldest joinable room with a seat not held, on a node that is not draining, and holds that seat for
    /// <see cref="SeatHoldMs"/>; with <paramref name="minCreatorWaitMs"/>, only a room whose lone member has waited that long.
    /// </summary>
    public LobbySeat? TakeSeat(long? minCreatorWaitMs, long nowMs)
    {
        foreach (var room in byOrder.Values)
        {
            var node = nodes[room.NodeId];
            if (node.Draining) continue;
            room.Holds.RemoveAll(until => until <= nowMs);
            if (room.PlayerCount + room.Holds.Count >= room.MaxPlayers) continue;
            if (minCreatorWaitMs is long wait && !(room.LoneSinceMs is long since && nowMs - since >= wait && room.Holds.Count == 0)) continue;
            room.Holds.Add(nowMs + SeatHoldMs);
            return new LobbySeat(room.RoomId, node.Address);
        }
        return null;
    }

    /// <summary>A seat held in the room is not going to be taken (the token failed, the client went elsewhere).</summary>
    public void ReleaseSeat(string roomId)
    {
        if (rooms.TryGetValue(roomId, out var room) && room.Holds.Count > 0) room.Holds.RemoveAt(0);
    }

    /// <summary>The least-loaded node that is not draining, other than <paramref name="exceptNodeId"/>.</summary>
    public LobbyNode? PickNode(string exceptNodeId) =>
        nodes.Values.Where(n => !n.Draining && n.Address.NodeId != exceptNodeId).OrderBy(n => n.Load).ThenBy(n => n.Address.NodeId, StringComparer.Ordinal)
            .FirstOrDefault()?.Address;

    public LobbyNode? Find(string nodeId) => nodes.TryGetValue(nodeId, out var node) ? node.Address : null;

    public bool SetDraining(string nodeId)
    {
        if (!nodes.TryGetValue(nodeId, out var node)) return false;
        node.Draining = true;
        return true;
    }

    public bool IsDraining(string nodeId) => nodes.TryGetValue(nodeId, out var node) && node.Draining;

    /// <summary>The node is gone (membership declared it dead, or it left): its rooms leave with it.</summary>
    public void NodeDown(string nodeId) => Forget(nodeId);

    private void Forget(string nodeId)
    {
        if (!nodes.Remove(nodeId, out var node)) return;
        foreach (string roomId in node.Rooms)
            if (rooms.Remove(roomId, out var room)) byOrder.Remove(room.Order);
    }

    private void Apply(Node node, RoomUpdate update)
    {
        if (!update.Joinable)
        {
            if (rooms.Remove(update.RoomId, out var gone))
            {
                byOrder.Remove(gone.Order);
                nodes[gone.NodeId].Rooms.Remove(gone.RoomId);
            }
            return;
        }
        if (!rooms.TryGetValue(update.RoomId, out var room))
        {
            // a room id names one room on one node; another node cannot take it over
            if (update.RoomId.Length == 0 || rooms.ContainsKey(update.RoomId)) return;
            room = new Room(update.RoomId, node.Address.NodeId, ++nextOrder);
            rooms.Add(room.RoomId, room);
            byOrder.Add(room.Order, room);
            node.Rooms.Add(room.RoomId);
        }
        else if (room.NodeId != node.Address.NodeId)
        {
            return;
        }
        // each player come in since took one of the seats held for the players sent there
        int arrived = Math.Max(0, update.PlayerCount - room.PlayerCount);
        room.Holds.RemoveRange(0, Math.Min(arrived, room.Holds.Count));
        room.PlayerCount = update.PlayerCount;
        room.MaxPlayers = update.MaxPlayers;
        room.LoneSinceMs = update.LoneSinceMs;
    }
}
