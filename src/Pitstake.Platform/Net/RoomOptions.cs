namespace Pitstake.Platform.Net;

/// <summary>What a new room is: its player limit, how long it outlives its last player, who may find and join it, its properties.</summary>
public sealed class RoomOptions
{
    /// <summary>0: the service's own limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Milliseconds an empty room is kept; 0 ends it as its last player leaves.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>Random joins find only visible rooms.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Only open rooms take new players.</summary>
    public bool IsOpen { get; set; } = true;

    public RoomProperties CustomRoomProperties { get; set; } = new();
}
