namespace Pitstake.Protocol;

/// <summary>Who a remote call is meant for. The sender runs an "all" call itself, so the relay sends both to the others.</summary>
public enum RpcReceivers : byte
{
    All = 1,
    Others = 2,
}
