namespace Pitstake.Server.Rooms;

/// <summary>Where the master role has rooms made. In-process today; another server behind a redirect later.</summary>
public interface IRoomHost
{
    IRoom Create(RoomSettings setup);
}
