/*
 * Packs what a receiver needs to build the object: its ids, template name, pose, group and a list
 * of extra typed values. The fields carry no tags, so Write and TryRead must agree on their order.
 */
using System.Numerics;

namespace Pitstake.Protocol.Messages;

/// <summary>Creation of a networked object from a named template, relayed to the other members.</summary>
public readonly record struct InstantiateMessage(int ViewId, int OwnerId, string TemplateName, Vector3 Position, Quaternion Rotation, byte Group, TypedValue[] Data) : IRelayMessage<InstantiateMessage>
{
    public static MessageKind Kind => MessageKind.Instantiate;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(ViewId);
        writer.WriteInt32(OwnerId);
        writer.WriteString(TemplateName);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        // Data is null in a default message; an empty array is written instead, so the list field
        // is still present for TryRead.
        writer.WriteValues(Data ?? []);
    }

    public static bool TryRead(ref PacketReader reader, out InstantiateMessage message)
    {
        message = default;
        // The chain stops at the first failed read, leaving message at default: null TemplateName
        // and Data, and an all-zero Rotation, which is not the identity.
        if (!(reader.TryReadInt32(out int viewId)
            && reader.TryReadInt32(out int ownerId)
            && reader.TryReadString(out string templateName)
            && reader.TryReadVector3(out var position)
            && reader.TryReadQuaternion(out var rotation)
            && reader.TryReadByte(out byte group)
            && reader.TryReadValues(out TypedValue[] data)))
            return false;
        message = new InstantiateMessage(viewId, ownerId, templateName, position, rotation, group, data);
        return true;
    }
}
