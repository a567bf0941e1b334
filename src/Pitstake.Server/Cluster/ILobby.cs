namespace Pitstake.Server.Cluster;

/// <summary>
/// The cluster's lobby as a node reaches it. Every call may fail or hang (the lobby's node died, the network
/// split): the caller bounds each with a short timeout and falls back to deciding alone.
/// </summary>
public interface ILobby
{
    /// <summary>The node comes with all its joinable rooms; the answer is the lobby's epoch its updates name.</summary>
    Task<long> RegisterAsync(LobbyNode node, RoomUpdate[] rooms, int load, bool draining);

    /// <summary>False: the lobby does not know this node under that epoch (it started again), or a batch is missing.</summary>
    Task<bool> UpdateAsync(string nodeId, long epoch, long sequence, RoomUpdate[] updates, int load);

    Task<LobbySeat?> TakeSeatAsync(long? minCreatorWaitMs);

    Task ReleaseSeatAsync(string roomId);

    /// <summary>The least-loaded node not draining, other than the asker.</summary>
    Task<LobbyNode?> PickNodeAsync(string exceptNodeId);

    /// <summary>Has <paramref name="nodeId"/> make a room (its request's bytes as a client sends them); its id, or null.</summary>
    Task<string?> CreateRoomAsync(string nodeId, byte[] createRequest);

    Task SetDrainingAsync(string nodeId);

    Task NodeDownAsync(string nodeId);
}
