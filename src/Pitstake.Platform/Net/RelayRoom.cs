namespace Pitstake.Platform.Net;

/// <summary>The room this client is in: its players, its master client and its properties.</summary>
public sealed class RelayRoom
{
    private readonly List<RelayPlayer> players = new();
    private readonly RelayClient client;

    internal RelayRoom(RelayClient client, string id, string name, int masterId, RoomProperties properties)
    {
        this.client = client;
        Id = id;
        Name = name;
        MasterId = masterId;
        Properties = properties;
    }

    /// <summary>The service's id of the room, the same on every server.</summary>
    public string Id { get; }

    public string Name { get; }

    public IReadOnlyList<RelayPlayer> Players => players;

    public int PlayerCount => players.Count;

    public int MasterId { get; internal set; }

    public RelayPlayer? Master => Find(MasterId);

    /// <summary>The properties as this client last heard them; change them with <see cref="SetProperties"/>.</summary>
    public RoomProperties Properties { get; }

    public RelayPlayer? Find(int playerId) => players.Find(p => p.Id == playerId);

    public bool TryGetInt(string key, out int value) => Properties.TryGetInt(key, out value);

    public bool TryGetValue(string key, out object value) => Properties.TryGetValue(key, out value);

    /// <summary>Overwrites these properties for the whole room, whatever it held; applied here at once.</summary>
    public void SetProperties(RoomProperties changes) => client.SetRoomProperties(this, changes);

    internal void AddPlayer(RelayPlayer player)
    {
        players.RemoveAll(p => p.Id == player.Id);
        players.Add(player);
    }

    internal RelayPlayer? RemovePlayer(int playerId)
    {
        var player = Find(playerId);
        if (player is not null) players.Remove(player);
        return player;
    }

    public override string ToString() => $"room {Name} ({players.Count} players)";
}
