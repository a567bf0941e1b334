using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server.Rooms;

namespace Pitstake.Server;

/// <summary>
/// The master role: who is in the lobby, the rooms directory, random join and room creation. It
/// knows rooms only by their listings and reaches them through <see cref="IRoomHost"/>. Room ids
/// are GUIDs, so they stay unique when several servers stand behind one master.
/// </summary>
public sealed class MasterRole(IRoomHost host, ServerSettings settings, Action<string> log)
{
    private readonly HashSet<int> lobby = [];
    private readonly Dictionary<string, IRoom> rooms = [];
    private readonly Dictionary<IRoom, long> joinOrder = [];
    private readonly SortedDictionary<long, IRoom> joinable = [];
    private readonly HashSet<IRoom> empty = [];
    // who made each live room, and how many live rooms each maker and each address has made
    private readonly Dictionary<IRoom, (int Maker, string Address)> makers = [];
    private readonly Dictionary<int, int> roomsByMaker = [];
    private readonly Dictionary<string, int> roomsByAddress = [];
    // a room may close while it ticks, so ticks go over a copy; kept, as the server ticks at every poll
    private readonly List<IRoom> ticking = [];
    private long nextOrder;

    public int LobbyCount => lobby.Count;

    public int RoomCount => rooms.Count;

    public IEnumerable<IRoom> Rooms => rooms.Values;

    public bool TryGetRoom(string roomId, out IRoom room) => rooms.TryGetValue(roomId, out room!);

    public void EnterLobby(int playerId) => lobby.Add(playerId);

    public void LeaveLobby(int playerId) => lobby.Remove(playerId);

    /// <summary>
    /// The oldest open, visible room with a free place, if there is one. With <paramref name="minCreatorWait"/>
    /// only a room whose one member has waited in it that long by <paramref name="now"/>.
    /// </summary>
    public IRoom? FindRandomRoom(TimeSpan? minCreatorWait = null, TimeSpan now = default)
    {
        foreach (var (_, room) in joinable)
        {
            if (minCreatorWait is not { } wait) return room;
            if (room.Listing.LoneMemberSince is { } since && now - since >= wait) return room;
        }
        return null;
    }

    /// <summary>Live rooms made by this player.</summary>
    public int RoomsMadeBy(int makerId) => roomsByMaker.GetValueOrDefault(makerId);

    /// <summary>Checks the options and makes the room for <paramref name="makerId"/>, connected from <paramref name="address"/>, or says why not.</summary>
    public bool TryCreate(CreateRoomMessage request, out IRoom? room, out short code, out string reason, int makerId = 0, string address = "", bool quiet = false)
    {
        room = null;
        code = 0;
        reason = string.Empty;
        if (rooms.Count >= settings.MaxRooms)
        {
            (code, reason) = (RelayErrorCode.TooManyRooms, "the server holds as many rooms as it may");
            return false;
        }
        // one client may not fill the server's room cap for everyone else
        if (makerId != 0 && roomsByMaker.GetValueOrDefault(makerId) >= settings.MaxRoomsPerConnection)
        {
            (code, reason) = (RelayErrorCode.TooManyRooms, $"this connection already has {settings.MaxRoomsPerConnection} live rooms");
            return false;
        }
        if (address.Length > 0 && roomsByAddress.GetValueOrDefault(address) >= settings.MaxRoomsPerAddress)
        {
            (code, reason) = (RelayErrorCode.TooManyRooms, $"this address already has {settings.MaxRoomsPerAddress} live rooms");
            return false;
        }
        if (RaceProperties.Problem(request.Properties, settings.Tracks.Count) is { } problem)
        {
            (code, reason) = (RelayErrorCode.InvalidOptions, problem);
            return false;
        }
        int maxPlayers = request.MaxPlayers == 0 ? settings.MaxPlayersPerRoom : request.MaxPlayers;
        var ttl = TimeSpan.FromMilliseconds(request.EmptyRoomTtlMs);
        if (maxPlayers > settings.MaxPlayersPerRoom || request.EmptyRoomTtlMs < 0 || ttl > settings.MaxEmptyRoomTtl
            || !RoomRole.FitsInARoomMessage(request.Properties, settings.Limits))
        {
            (code, reason) = (RelayErrorCode.InvalidOptions, "room options outside what this server allows");
            return false;
        }
        string id = Guid.NewGuid().ToString();
        room = host.Create(new RoomSettings(id, id, maxPlayers, ttl, request.IsVisible, request.IsOpen, request.Properties,
            settings.MaxObjectsPerPlayer, makerId)
        { Tracks = settings.Tracks, Rules = settings.Races, Quiet = quiet });
        rooms.Add(id, room);
        makers.Add(room, (makerId, address));
        roomsByMaker[makerId] = roomsByMaker.GetValueOrDefault(makerId) + 1;
        roomsByAddress[address] = roomsByAddress.GetValueOrDefault(address) + 1;
        joinOrder.Add(room, ++nextOrder);
        if (!quiet) log($"room created {id} (max {maxPlayers}, {(request.IsOpen ? "open" : "closed")}, {(request.IsVisible ? "visible" : "hidden")})");
        return true;
    }

    public void ListingChanged(IRoom room)
    {
        if (!joinOrder.TryGetValue(room, out long order)) return;
        var listing = room.Listing;
        if (room.IsLive && listing.IsJoinable) joinable[order] = room;
        else joinable.Remove(order);
        if (room.IsLive && listing.PlayerCount == 0) empty.Add(room);
        else empty.Remove(room);
    }

    public void Closed(IRoom room)
    {
        if (!joinOrder.Remove(room, out long order)) return;
        if (makers.Remove(room, out var made))
        {
            Release(roomsByMaker, made.Maker);
            Release(roomsByAddress, made.Address);
        }
        joinable.Remove(order);
        empty.Remove(room);
        rooms.Remove(room.Listing.RoomId);
    }

    private static void Release<T>(Dictionary<T, int> counts, T key) where T : notnull
    {
        if (!counts.TryGetValue(key, out int n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }

    /// <summary>Ends rooms whose empty time to live has run out.</summary>
    public void Tick(TimeSpan now)
    {
        if (empty.Count == 0) return;
        ticking.AddRange(empty);
        foreach (var room in ticking) room.Tick(now);
        ticking.Clear();
    }
}
