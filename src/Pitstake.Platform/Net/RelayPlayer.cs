namespace Pitstake.Platform.Net;

/// <summary>A player in a room, as the service numbers it.</summary>
public sealed class RelayPlayer
{
    public RelayPlayer(int id, string name, bool isLocal)
    {
        Id = id;
        Name = name;
        IsLocal = isLocal;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>This client's own player.</summary>
    public bool IsLocal { get; }

    public override string ToString() => Name.Length > 0 ? $"{Name} ({Id})" : $"player {Id}";
}
