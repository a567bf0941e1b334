namespace Pitstake.Protocol;

/// <summary>
/// A message of one kind. <see cref="Write"/> writes the kind byte and the body; <see cref="TryRead"/>
/// reads the body only, after the kind byte, and stops at the first bad value.
/// </summary>
public interface IRelayMessage<TSelf> where TSelf : struct, IRelayMessage<TSelf>
{
    static abstract MessageKind Kind { get; }

    void Write(PacketWriter writer);

    static abstract bool TryRead(ref PacketReader reader, out TSelf message);
}
