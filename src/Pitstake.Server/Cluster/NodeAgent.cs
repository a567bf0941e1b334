using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Server.Cluster;

/// <summary>What the lobby asks of one node: a room made there for a player another node is sending.</summary>
public sealed class NodeAgent(RelayServer server, Action<string>? log = null)
{
    /// <summary>The new room's id, or null when the request does not read or the node cannot make it.</summary>
    public Task<string?> CreateRoomAsync(byte[] createRequest)
    {
        if (!Packet.TryDecode(createRequest, server.Settings.Limits, out CreateRoomMessage request)) return Task.FromResult<string?>(null);
        // what waits on it only hands an answer on to a relay's inbox, so it may run on this relay's thread
        var made = new TaskCompletionSource<string?>();
        server.Post(() =>
        {
            string? roomId = server.CreateRoomForAnother(request, out _, out string reason);
            if (roomId is null) log?.Invoke($"room for another node not made: {reason}");
            made.SetResult(roomId);
        });
        return made.Task;
    }
}
