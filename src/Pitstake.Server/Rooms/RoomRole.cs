using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Server.Rooms;

/// <summary>
/// One room: its members in join order, its master client, its properties, the objects created in
/// it and the scene it is on. It relays room messages between members and checks, for each one,
/// that the sender may send it: only a view's owner streams on it, calls as it or removes it (a view
/// numbered below 1000 belongs to the room and answers to the master client); only the master
/// client loads a level, and only the race scene the room's track names, a limited number of times;
/// the track and stake change only before the level loads, and only to values the game can race; a
/// creation names its sender as owner and a view number of its own. It witnesses each race it relays
/// (<see cref="RaceWatch"/>) and credits the win it saw, or none.
/// </summary>
public sealed class RoomRole : IRoom
{
    /// <summary>View ids are owner × 1000 + 1..999; owner 0 is the room itself.</summary>
    public const int ViewsPerOwner = 1000;

    private readonly RoomSettings setup;
    private readonly IRoomEvents events;
    private readonly ProtocolLimits limits;
    private readonly PacketWriter writer;
    private readonly List<RoomMember> members = [];
    // when each member came in, beside it
    private readonly List<TimeSpan> joinedAt = [];
    private readonly PropertyTable properties;
    private readonly OrderedDictionary<int, byte[]> objects = [];
    private int masterId;
    private int level = -1;
    private TimeSpan emptySince;
    private bool live = true;
    private int levelLoads;
    private bool makerGone;
    // the race of the latest level load, while it runs and after
    private RaceWatch? race;

    public RoomRole(RoomSettings setup, IRoomEvents events, ProtocolLimits limits)
    {
        this.setup = setup;
        this.events = events;
        this.limits = limits;
        writer = new PacketWriter(limits);
        properties = setup.Properties.Clone();
        emptySince = events.Now;
    }

    // A lone member of a room whose race has loaded is racing, not waiting for an opponent.
    public RoomListing Listing => new(setup.RoomId, setup.Name, setup.MaxPlayers, members.Count, setup.IsOpen, setup.IsVisible,
        members.Count == 1 && level < 0 ? joinedAt[0] : null);

    public bool IsLive => live;

    public bool IsRacing => live && race is { Over: false };

    public int MasterId => masterId;

    /// <summary>Scene-list position the master client last loaded, or -1.</summary>
    public int Level => level;

    public int ObjectCount => objects.Count;

    /// <summary>The race of the latest level load; null before one with two players.</summary>
    public RaceWatch? Race => race;

    public bool IsMaster(int playerId) => playerId != 0 && playerId == masterId;

    public void Join(RoomMember member)
    {
        if (!live || members.Count >= setup.MaxPlayers) throw new InvalidOperationException("the room cannot take another player");
        members.Add(member);
        joinedAt.Add(events.Now);
        if (masterId == 0) masterId = member.PlayerId;

        var players = new PlayerInfo[members.Count];
        for (int i = 0; i < members.Count; i++) players[i] = new PlayerInfo(members[i].PlayerId, members[i].Name);
        Send(member.PlayerId, new JoinedRoomMessage(setup.RoomId, setup.Name, players, masterId, properties));
        // a late joiner catches up: the scene first, then what lives in it
        if (level >= 0) Send(member.PlayerId, new LoadLevelMessage(level));
        foreach (var (_, creation) in objects) events.SendTo(member.PlayerId, creation, reliable: true);
        if (member.HearsPlayerProperties)
            foreach (var other in members)
                if (other.PlayerId != member.PlayerId && other.Properties is { Count: > 0 } theirs)
                    Send(member.PlayerId, new PlayerPropertiesMessage(other.PlayerId, theirs));

        Broadcast(new PlayerEnteredMessage(new PlayerInfo(member.PlayerId, member.Name)), except: member.PlayerId);
        if (member.Properties is { Count: > 0 } own)
            foreach (var other in members)
                if (other.PlayerId != member.PlayerId && other.HearsPlayerProperties)
                    Send(other.PlayerId, new PlayerPropertiesMessage(member.PlayerId, own));
        if (!setup.Quiet) events.Log($"join player {member.PlayerId} room {setup.RoomId} ({members.Count}/{setup.MaxPlayers})");
        events.ListingChanged(this);
    }

    public void Leave(int playerId)
    {
        int index = members.FindIndex(m => m.PlayerId == playerId);
        if (index < 0) return;
        members.RemoveAt(index);
        joinedAt.RemoveAt(index);
        if (playerId == setup.MakerId) makerGone = true;
        RemoveObjectsOf(playerId);
        if (race is { Over: false } running)
        {
            running.Left(playerId);
            RaceEnded(running);
        }
        Broadcast(new PlayerLeftMessage(playerId));
        Broadcast(new DestroyPlayerObjectsMessage(playerId));
        if (masterId == playerId)
        {
            masterId = members.Count > 0 ? members[0].PlayerId : 0;
            if (masterId != 0) Broadcast(new MasterChangedMessage(masterId));
        }
        if (!setup.Quiet) events.Log($"leave player {playerId} room {setup.RoomId} ({members.Count}/{setup.MaxPlayers})");
        if (members.Count == 0)
        {
            emptySince = events.Now;
            // an empty room is kept for players yet to come to it; once its maker has left it, nobody will
            if (setup.EmptyRoomTtl <= TimeSpan.Zero || makerGone)
            {
                Close();
                return;
            }
        }
        events.ListingChanged(this);
    }

    public void Tick(TimeSpan now)
    {
        if (live && members.Count == 0 && now - emptySince >= setup.EmptyRoomTtl) Close();
    }

    public void Handle(int playerId, MessageKind kind, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!live) return;
        switch (kind)
        {
            case MessageKind.Serialize:
                RelayStreamData(playerId, data, reliable);
                break;
            case MessageKind.Rpc:
                RelayCall(playerId, IsMaster(playerId), data);
                break;
            case MessageKind.Instantiate:
                Create(playerId, data);
                break;
            case MessageKind.Destroy:
                Remove(playerId, data);
                break;
            case MessageKind.LoadLevel:
                LoadLevel(playerId, data);
                break;
            case MessageKind.SetRoomProperties:
                SetProperties(playerId, data);
                break;
            default:
                events.Refused(playerId, Refusal.NotNow, kind);
                break;
        }
    }

    public void HandleLateCall(int playerId, bool wasMaster, ReadOnlySpan<byte> data)
    {
        if (live) RelayCall(playerId, wasMaster, data);
    }

    /// <summary>Whether <paramref name="playerId"/> may act as the view: its owner, or the master client for a room view.</summary>
    private static bool Controls(int playerId, bool isMaster, int viewId)
    {
        if (viewId <= 0) return false;
        int owner = viewId / ViewsPerOwner;
        return owner == playerId || (owner == 0 && isMaster);
    }

    private void RelayStreamData(int playerId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!SerializeFrame.TryValidate(data, limits, out int viewId))
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.Serialize);
            return;
        }
        if (!Controls(playerId, IsMaster(playerId), viewId))
        {
            events.Refused(playerId, Refusal.NotOwner, MessageKind.Serialize);
            return;
        }
        if (race is { Over: false } running && TryReadCarPosition(data, out var position) && running.Observe(playerId, viewId, position, events.Now))
            RaceEnded(running);
        Forward(data, reliable, except: playerId);
    }

    /// <summary>
    /// The position in a car's stream: gas, steering and brake, then the position, the rotation and the velocity.
    /// A stream of any other shape is no car.
    /// </summary>
    private bool TryReadCarPosition(ReadOnlySpan<byte> data, out Vector3 position)
    {
        position = default;
        var reader = new PacketReader(data, limits);
        if (!reader.TryReadKind(out _) || !SerializeFrame.TryReadHeader(ref reader, out _, out int count) || count != 6) return false;
        for (int i = 0; i < 3; i++)
            if (!reader.TrySkipValue()) return false;
        return reader.TryReadValue(out var value) && value.TryGetVector3(out position);
    }

    private void RaceEnded(RaceWatch ended)
    {
        if (ended.Winner != 0)
        {
            events.Log($"race in room {setup.RoomId} won by player {ended.Winner}");
            events.RaceCalled(setup.RoomId, ended.Winner);
        }
        else
        {
            events.Log($"race in room {setup.RoomId} has no winner: {ended.Voided}");
        }
    }

    private void RelayCall(int playerId, bool actsAsMaster, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, limits, out RpcMessage call))
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.Rpc);
            return;
        }
        if (!Controls(playerId, actsAsMaster, call.ViewId))
        {
            events.Refused(playerId, Refusal.NotOwner, MessageKind.Rpc);
            return;
        }
        // the sender runs a call to all itself at once, so both kinds go to the others only
        Forward(data, reliable: true, except: playerId);
    }

    private void Create(int playerId, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, limits, out InstantiateMessage creation))
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.Instantiate);
            return;
        }
        int owner = creation.ViewId / ViewsPerOwner;
        int number = creation.ViewId % ViewsPerOwner;
        bool ownerAllowed = creation.OwnerId == playerId || (creation.OwnerId == 0 && IsMaster(playerId));
        if (!ownerAllowed || owner != creation.OwnerId || number < 1 || objects.ContainsKey(creation.ViewId))
        {
            events.Refused(playerId, Refusal.BadViewId, MessageKind.Instantiate);
            return;
        }
        if (ObjectsOf(creation.OwnerId) >= setup.MaxObjectsPerPlayer)
        {
            events.Refused(playerId, Refusal.OverLimit, MessageKind.Instantiate);
            return;
        }
        objects.Add(creation.ViewId, data.ToArray());
        Forward(data, reliable: true, except: playerId);
    }

    private void Remove(int playerId, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, limits, out DestroyMessage removal))
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.Destroy);
            return;
        }
        if (!Controls(playerId, IsMaster(playerId), removal.ViewId))
        {
            events.Refused(playerId, Refusal.NotOwner, MessageKind.Destroy);
            return;
        }
        objects.Remove(removal.ViewId);
        Forward(data, reliable: true, except: playerId);
    }

    private void LoadLevel(int playerId, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, limits, out LoadLevelMessage load) || load.SceneIndex < 0)
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.LoadLevel);
            return;
        }
        if (!IsMaster(playerId))
        {
            events.Refused(playerId, Refusal.NotMaster, MessageKind.LoadLevel);
            return;
        }
        // a race scene, and the one the room's track names when it names one
        int track = RaceProperties.TrackOf(properties);
        if (setup.Tracks.AtScene(load.SceneIndex) is not { } plan || (track != 0 && load.SceneIndex != track))
        {
            events.Refused(playerId, Refusal.OutOfRange, MessageKind.LoadLevel);
            return;
        }
        if (levelLoads >= setup.Rules.MaxLevelLoadsPerRoom)
        {
            events.Refused(playerId, Refusal.OverLimit, MessageKind.LoadLevel);
            return;
        }
        levelLoads++;
        level = load.SceneIndex;
        // objects made before a load belong to the old scene
        objects.Clear();
        if (race is { Over: false } unfinished)
        {
            unfinished.CallOff($"player {playerId} loaded another level before the finish");
            RaceEnded(unfinished);
        }
        race = members.Count >= 2 ? new RaceWatch(plan, setup.Rules, events.Now, members[0].PlayerId, members[1].PlayerId) : null;
        if (race is not null) events.RaceStarted(setup.RoomId, members[0], members[1], properties);
        Forward(data, reliable: true, except: 0);
    }

    private void SetProperties(int playerId, ReadOnlySpan<byte> data)
    {
        if (!Packet.TryDecode(data, limits, out SetRoomPropertiesMessage change))
        {
            events.Refused(playerId, Refusal.Malformed, MessageKind.SetRoomProperties);
            return;
        }
        if (change.Expected is { } expected && !properties.Holds(expected)) return; // someone changed them first
        // the race is set once its level loads; what it is raced for stays what the players settled before
        if (level >= 0)
        {
            events.Refused(playerId, Refusal.NotNow, MessageKind.SetRoomProperties);
            return;
        }
        if (RaceProperties.Problem(change.Properties, setup.Tracks.Count) is not null)
        {
            events.Refused(playerId, Refusal.OutOfRange, MessageKind.SetRoomProperties);
            return;
        }
        var merged = properties.Clone();
        merged.Merge(change.Properties);
        if (!FitsInARoomMessage(merged, limits))
        {
            events.Refused(playerId, Refusal.OverLimit, MessageKind.SetRoomProperties);
            return;
        }
        properties.Merge(change.Properties);
        Broadcast(new RoomPropertiesChangedMessage(change.Properties));
    }

    /// <summary>
    /// A room's properties go to every joiner inside one message, beside the player list, so they
    /// may take half of the message size at most.
    /// </summary>
    public static bool FitsInARoomMessage(PropertyTable table, ProtocolLimits limits)
    {
        if (table.Count > limits.MaxProperties) return false;
        int bytes = 1;
        foreach (var (key, value) in table)
            bytes += 2 + System.Text.Encoding.UTF8.GetByteCount(key) + EncodedSize(value);
        return bytes <= limits.MaxMessageBytes / 2;
    }

    private static int EncodedSize(TypedValue value) => value.Kind switch
    {
        ValueKind.Float or ValueKind.Int => 5,
        ValueKind.Vector3 => 13,
        ValueKind.Quaternion => 17,
        ValueKind.Bool => 2,
        ValueKind.String => 3 + (value.TryGetString(out string s) ? System.Text.Encoding.UTF8.GetByteCount(s) : 0),
        _ => 1,
    };

    private int ObjectsOf(int owner)
    {
        int count = 0;
        foreach (var (viewId, _) in objects)
            if (viewId / ViewsPerOwner == owner) count++;
        return count;
    }

    private void RemoveObjectsOf(int playerId)
    {
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects.GetAt(i).Key / ViewsPerOwner == playerId) objects.RemoveAt(i);
    }

    private void Close()
    {
        live = false;
        objects.Clear();
        if (!setup.Quiet) events.Log($"room closed {setup.RoomId}");
        events.Closed(this);
    }

    private void Forward(ReadOnlySpan<byte> data, bool reliable, int except)
    {
        foreach (var member in members)
            if (member.PlayerId != except) events.SendTo(member.PlayerId, data, reliable);
    }

    private void Send<T>(int playerId, in T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        events.SendTo(playerId, writer.WrittenSpan, reliable: true);
    }

    private void Broadcast<T>(in T message, int except = 0) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        Forward(writer.WrittenSpan, reliable: true, except);
    }
}
