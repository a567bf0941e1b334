/*
 * Carries a view id, a method name, a receivers byte and the counted arguments, in that order,
 * after the kind byte. Null arguments are written as an empty list. TryRead accepts only the two
 * receiver values tested in TryReadReceivers, so a new one must be added there too.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>A remote call by method name on a view, with typed arguments.</summary>
public readonly record struct RpcMessage(int ViewId, string MethodName, RpcReceivers Receivers, TypedValue[] Args) : IRelayMessage<RpcMessage>
{
    public static MessageKind Kind => MessageKind.Rpc;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(ViewId);
        writer.WriteString(MethodName);
        writer.WriteByte((byte)Receivers);
        writer.WriteValues(Args ?? []);
    }

    public static bool TryRead(ref PacketReader reader, out RpcMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int viewId)
            && reader.TryReadString(out string methodName)
            && TryReadReceivers(ref reader, out var receivers)
            && reader.TryReadValues(out TypedValue[] args)))
            return false;
        message = new RpcMessage(viewId, methodName, receivers, args);
        return true;
    }

    private static bool TryReadReceivers(ref PacketReader reader, out RpcReceivers receivers)
    {
        receivers = default;
        // Peeks before consuming, so that an unaccepted value leaves the reader standing on this
        // byte, as the reader's own failed reads do.
        if (!reader.TryPeekByte(out byte b) || (RpcReceivers)b is not (RpcReceivers.All or RpcReceivers.Others)) return false;
        reader.TryReadByte(out _);
        receivers = (RpcReceivers)b;
        return true;
    }
}
