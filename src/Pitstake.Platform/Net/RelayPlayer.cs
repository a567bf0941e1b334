namespace Pitstake.Platform.Net;

/// <summary>A player in a room, as the service numbers it, with the properties it told the room about itself.</summary>
public sealed class RelayPlayer
{
    public RelayPlayer(int id, string name, bool isLocal, RoomProperties? properties = null)
    {
        Id = id;
        Name = name;
        IsLocal = isLocal;
        Properties = properties ?? new RoomProperties();
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>This client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>What the player said about itself when it connected (such as "kind"); empty when it said nothing.</summary>
    public RoomProperties Properties { get; }

    public override string ToString() => Name.Length > 0 ? $"{Name} ({Id})" : $"player {Id}";
}
