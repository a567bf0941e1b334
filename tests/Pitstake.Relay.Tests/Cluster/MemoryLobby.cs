/*
 * Implements ILobby over a LobbyState held in memory, so tests can drive the lobby without a
 * cluster. The calls go through Answer, which takes the lock, counts the call and then hangs,
 * fails or runs it against the current state.
 */
using Pitstake.Server.Cluster;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>
/// The lobby's logic in this process, answering at once, with its failures at a test's command: unreachable
/// (every call fails) or hung (no call answers).
/// </summary>
public sealed class MemoryLobby(Func<long> nowMs) : ILobby
{
    private readonly object gate = new();

    public LobbyState State { get; private set; } = new(1);

    public Dictionary<string, NodeAgent> Agents { get; } = [];

    public bool Unreachable { get; set; }

    public bool Hung { get; set; }

    public int Calls { get; private set; }

    /// <summary>The lobby comes back empty elsewhere, under a new epoch.</summary>
    public void Restart()
    {
        // Only the state is replaced: Agents, Calls and the failure switches stay as they were.
        lock (gate) State = new LobbyState(State.Epoch + 1);
    }

    /// <summary>
    /// Calls goes up before the switches are read, so hung and failed calls count too. Hung wins
    /// when both are set: its task comes from a source nobody keeps, so it never completes.
    /// </summary>
    private Task<T> Answer<T>(Func<LobbyState, T> call)
    {
        lock (gate)
        {
            Calls++;
            if (Hung) return new TaskCompletionSource<T>().Task;
            if (Unreachable) return Task.FromException<T>(new TimeoutException("lobby unreachable"));
            return Task.FromResult(call(State));
        }
    }

    public Task<long> RegisterAsync(LobbyNode node, RoomUpdate[] rooms, int load, bool draining) =>
        Answer(s => { s.Register(node, rooms, load, draining); return s.Epoch; });

    public Task<bool> UpdateAsync(string nodeId, long epoch, long sequence, RoomUpdate[] updates, int load) =>
        Answer(s => s.Update(nodeId, epoch, sequence, updates, load));

    public Task<LobbySeat?> TakeSeatAsync(long? minCreatorWaitMs) => Answer(s => s.TakeSeat(minCreatorWaitMs, nowMs()));

    public Task ReleaseSeatAsync(string roomId) => Answer(s => { s.ReleaseSeat(roomId); return 0; });

    public Task<LobbyNode?> PickNodeAsync(string exceptNodeId) => Answer(s => s.PickNode(exceptNodeId));

    /// <summary>
    /// The agent is looked up through Answer so that the switches apply, but called outside the
    /// lock. An unknown node or an unreachable lobby gives null, not an exception; with a hung
    /// lobby the continuation never runs and the task stays pending.
    /// </summary>
    public Task<string?> CreateRoomAsync(string nodeId, byte[] createRequest)
    {
        var agent = Answer(_ => Agents.GetValueOrDefault(nodeId));
        return agent.IsCompletedSuccessfully && agent.Result is { } a ? a.CreateRoomAsync(createRequest) : agent.ContinueWith(_ => (string?)null);
    }

    public Task SetDrainingAsync(string nodeId) => Answer(s => s.SetDraining(nodeId));

    public Task NodeDownAsync(string nodeId) => Answer(s => { s.NodeDown(nodeId); return 0; });
}
