namespace Pitstake.Protocol.Messages;

/// <summary>The master client asks every member, itself included, to load the scene at this scene-list position.</summary>
public readonly record struct LoadLevelMessage(int SceneIndex) : IRelayMessage<LoadLevelMessage>
{
    public static MessageKind Kind => MessageKind.LoadLevel;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(SceneIndex);
    }

    public static bool TryRead(ref PacketReader reader, out LoadLevelMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int sceneIndex)))
            return false;
        message = new LoadLevelMessage(sceneIndex);
        return true;
    }
}
