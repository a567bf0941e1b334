using Orleans;
using Orleans.Concurrency;

namespace Pitstake.Server.Cluster;

/// <summary>What the lobby asks of a node: one per node, kept alive by the node (observer references are weak).</summary>
public interface INodeAgent : IGrainObserver
{
    Task<string?> CreateRoom(byte[] createRequest);
}

/// <summary>The cluster's one lobby (key 0): see <see cref="LobbyState"/>.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task<long> Register(LobbyNode node, RoomUpdate[] rooms, int load, bool draining, INodeAgent agent);

    Task<bool> Update(string nodeId, long epoch, long sequence, RoomUpdate[] updates, int load);

    Task<LobbySeat?> TakeSeat(long? minCreatorWaitMs);

    Task ReleaseSeat(string roomId);

    Task<LobbyNode?> PickNode(string exceptNodeId);

    Task<string?> CreateRoom(string nodeId, byte[] createRequest);

    Task SetDraining(string nodeId);

    Task NodeDown(string nodeId);
}

/// <summary>
/// The lobby as a grain. Soft state only: an activation starts empty under a new epoch (its clock's ticks), and
/// the nodes, told their epoch is stale, register their rooms again. Every state change is synchronous, so the
/// grain may interleave calls at its one await (a room made on a node) without harm.
/// </summary>
[Reentrant]
[Orleans.Placement.PreferLocalPlacement]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly LobbyState state = new(DateTime.UtcNow.Ticks);
    private readonly Dictionary<string, INodeAgent> agents = [];

    private static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public Task<long> Register(LobbyNode node, RoomUpdate[] rooms, int load, bool draining, INodeAgent agent)
    {
        state.Register(node, rooms, load, draining);
        agents[node.NodeId] = agent;
        return Task.FromResult(state.Epoch);
    }

    public Task<bool> Update(string nodeId, long epoch, long sequence, RoomUpdate[] updates, int load) =>
        Task.FromResult(state.Update(nodeId, epoch, sequence, updates, load));

    public Task<LobbySeat?> TakeSeat(long? minCreatorWaitMs) => Task.FromResult(state.TakeSeat(minCreatorWaitMs, NowMs));

    public Task ReleaseSeat(string roomId)
    {
        state.ReleaseSeat(roomId);
        return Task.CompletedTask;
    }

    public Task<LobbyNode?> PickNode(string exceptNodeId) => Task.FromResult(state.PickNode(exceptNodeId));

    public async Task<string?> CreateRoom(string nodeId, byte[] createRequest) =>
        state.Find(nodeId) is not null && agents.TryGetValue(nodeId, out var agent) ? await agent.CreateRoom(createRequest) : null;

    public Task SetDraining(string nodeId)
    {
        state.SetDraining(nodeId);
        return Task.CompletedTask;
    }

    public Task NodeDown(string nodeId)
    {
        state.NodeDown(nodeId);
        agents.Remove(nodeId);
        return Task.CompletedTask;
    }
}

/// <summary>A node's way to the lobby grain, with the node's agent handed over at each registration.</summary>
public sealed class GrainLobby(IGrainFactory grains, INodeAgent agent) : ILobby
{
    private ILobbyGrain Grain => grains.GetGrain<ILobbyGrain>(0);

    public Task<long> RegisterAsync(LobbyNode node, RoomUpdate[] rooms, int load, bool draining) => Grain.Register(node, rooms, load, draining, agent);

    public Task<bool> UpdateAsync(string nodeId, long epoch, long sequence, RoomUpdate[] updates, int load) => Grain.Update(nodeId, epoch, sequence, updates, load);

    public Task<LobbySeat?> TakeSeatAsync(long? minCreatorWaitMs) => Grain.TakeSeat(minCreatorWaitMs);

    public Task ReleaseSeatAsync(string roomId) => Grain.ReleaseSeat(roomId);

    public Task<LobbyNode?> PickNodeAsync(string exceptNodeId) => Grain.PickNode(exceptNodeId);

    public Task<string?> CreateRoomAsync(string nodeId, byte[] createRequest) => Grain.CreateRoom(nodeId, createRequest);

    public Task SetDrainingAsync(string nodeId) => Grain.SetDraining(nodeId);

    public Task NodeDownAsync(string nodeId) => Grain.NodeDown(nodeId);
}

/// <summary>The node's agent as the lobby calls it.</summary>
public sealed class NodeAgentObserver(NodeAgent agent) : INodeAgent
{
    public Task<string?> CreateRoom(byte[] createRequest) => agent.CreateRoomAsync(createRequest);
}
