using System.Numerics;

namespace Pitstake.Platform.Net;

public sealed partial class RelayClient
{
    private bool holdingForLevel;
    private readonly Queue<byte[]> heldMessages = new();

    /// <summary>A random join or a creation is under way.</summary>
    private bool CreatingRoom => joining == JoinKind.Create;

    /// <summary>The frame's start: takes in what the transport received and delivers the callbacks.</summary>
    internal void Poll()
    {
        if (State == RelayState.Joining && CreatingRoom) { }
        DeliverNotices();
    }

    /// <summary>After the frame's updates: sends a leave asked for in this frame, then the due streams.</summary>
    internal void AfterUpdates()
    {
        if (leaveRequested) FlushLeave();
        SerializeOwnedViews();
    }

    private void GoDisconnected(string cause)
    {
        State = RelayState.Disconnected;
        CurrentRoom = null;
        joining = JoinKind.None;
        leaveRequested = false;
        holdingForLevel = false;
        ForgetAllViews();
        Notify<IConnectionCallbacks>(t => t.OnDisconnected(cause));
    }

    private void OpenTransport() => throw new NotImplementedException();
    private void CloseTransport() => throw new NotImplementedException();
    private void SendJoinLobby() => throw new NotImplementedException();
    private void SendJoinRandom() => throw new NotImplementedException();
    private void SendCreateRoom(RoomOptions options) => throw new NotImplementedException();
    private void SendLeaveRoom() => throw new NotImplementedException();
    private void SendLoadLevel(int sceneIndex) => throw new NotImplementedException();
    private void SendSetProperties(RoomProperties changes) => throw new NotImplementedException();
    private void SendInstantiate(int viewId, string templateName, Vector3 position, Quaternion rotation, byte group) => throw new NotImplementedException();
    private void SendDestroy(int viewId) => throw new NotImplementedException();
    private void SendRpcMessage(int viewId, string method, RpcTarget target, StreamValue[] args) => throw new NotImplementedException();
    private void SendSerialize(int viewId, List<StreamValue> values, bool reliable) => throw new NotImplementedException();
}
