/*
 * Checks seat tokens on two levels: SeatTokens alone, issuing and checking with a clock the test
 * controls, and a ClusterRig in which clients join a room with the token appended to its id. The
 * first level covers tampering, expiry, reuse, key rotation and the key file's format; the second
 * covers what a refused client is told and that it can still join.
 */
using System.Security.Cryptography;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server.Matching;

namespace Pitstake.Relay.Tests.Cluster;

public sealed class SeatTokenTests
{
    private const string Room = "0b9e8f5c-8a51-4a43-9a0e-1f7d5c3b2a10";
    private static readonly Guid Player = Guid.Parse("3c1b7d2e-0000-4000-8000-000000000042");
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32), OldKey = RandomNumberGenerator.GetBytes(32);

    public enum Tampering { None, OtherRoom, FlippedBit, Truncated, Padded, NotBase64, OtherKey, Expired, Replayed, Empty }

    [Theory]
    [InlineData(Tampering.None, SeatCheck.Valid)]
    [InlineData(Tampering.OtherRoom, SeatCheck.Forged)]
    [InlineData(Tampering.FlippedBit, SeatCheck.Forged)]
    [InlineData(Tampering.Truncated, SeatCheck.Malformed)]
    [InlineData(Tampering.Padded, SeatCheck.Malformed)]
    [InlineData(Tampering.NotBase64, SeatCheck.Malformed)]
    [InlineData(Tampering.OtherKey, SeatCheck.Forged)]
    [InlineData(Tampering.Expired, SeatCheck.Expired)]
    [InlineData(Tampering.Replayed, SeatCheck.Used)]
    [InlineData(Tampering.Empty, SeatCheck.Malformed)]
    public void A_seat_token_opens_its_room_once_in_time_and_nothing_else(Tampering tampering, SeatCheck expected)
    {
        var now = ClusterRig.Start;
        // The clock is a lambda over the local variable, so changing now later moves the time for
        // a SeatTokens that already exists.
        var tokens = new SeatTokens(Key, null, () => now);
        string token = (tampering == Tampering.OtherKey ? new SeatTokens(RandomNumberGenerator.GetBytes(32), null, () => now) : tokens).Issue(Room, Player);
        string room = Room;
        switch (tampering)
        {
            case Tampering.OtherRoom: room = Guid.NewGuid().ToString(); break;
            // Swaps the eleventh character for one that surely differs: A becomes B, anything else
            // becomes A. The length stays the same, so the token still parses and is refused as
            // forged, not malformed.
            case Tampering.FlippedBit: token = (token[10] == 'A' ? "B" : "A") is var c ? token[..10] + c + token[11..] : token; break;
            case Tampering.Truncated: token = token[..^4]; break;
            case Tampering.Padded: token += "AAAA"; break;
            case Tampering.NotBase64: token = new string('!', token.Length); break;
            // Exactly one lifetime after issue already counts as expired; the limit itself is not
            // included.
            case Tampering.Expired: now += SeatTokens.Lifetime; break;
            // Uses up the token on the same SeatTokens instance, so the check below is its second.
            case Tampering.Replayed: Assert.Equal(SeatCheck.Valid, tokens.Check(room, token, out _)); break;
            case Tampering.Empty: token = ""; break;
        }
        Assert.Equal(expected, tokens.Check(room, token, out var player));
        // A refused token must not reveal a player, even where the token was genuine but late or
        // used.
        Assert.Equal(expected == SeatCheck.Valid ? Player : null, player);
    }

    [Fact]
    public void During_a_key_rotation_a_token_of_the_previous_key_still_opens_its_seat()
    {
        var now = ClusterRig.Start;
        string old = new SeatTokens(OldKey, null, () => now).Issue(Room, null);
        // The second argument is the previous key: with it the old token is valid, and without it,
        // in the last assertion, a token of the same old key is forged. The token was issued for
        // no player, so null comes back even though it is valid.
        Assert.Equal(SeatCheck.Valid, new SeatTokens(Key, OldKey, () => now).Check(Room, old, out var player));
        Assert.Null(player);
        Assert.Equal(SeatCheck.Forged, new SeatTokens(Key, null, () => now).Check(Room, new SeatTokens(OldKey, null, () => now).Issue(Room, null), out _));
    }

    [Theory]
    [InlineData("", "one key")]
    [InlineData("bm90IDMyIGJ5dGVz", "not 32")]
    [InlineData("%%%", "base64")]
    public void A_bad_key_file_says_what_is_wrong(string text, string said) =>
        Assert.Contains(said, Assert.Throws<FormatException>(() => SeatTokens.ReadKeyFile(text)).Message);

    [Fact]
    public void A_key_file_holds_the_key_and_the_previous_one()
    {
        var (key, previous) = SeatTokens.ReadKeyFile(Convert.ToBase64String(Key) + "\n" + Convert.ToBase64String(OldKey) + "\n");
        Assert.Equal(Key, key);
        Assert.Equal(OldKey, previous);
    }

    /// <summary>
    /// The three refusals share the code RoomNotFound, so only the message text tells them apart.
    /// </summary>
    [Theory]
    [InlineData("forged", "not valid")]
    [InlineData("replayed", "used already")]
    [InlineData("late", "expired")]
    public void The_rooms_node_refuses_a_bad_token_and_still_takes_a_join_by_plain_id(string how, string said)
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(new CreateRoomMessage(3, 0, true, true, new PropertyTable()));
        rig.Pump();
        string roomId = a.Last<JoinedRoomMessage>().RoomId;
        string token = how == "forged" ? rig.Tokens(RandomNumberGenerator.GetBytes(32)).Issue(roomId, null) : rig.Tokens().Issue(roomId, null);
        // Another client spends the token first, and its successful join proves that the token was
        // good until then.
        if (how == "replayed")
        {
            var first = rig.InLobby(0, "first");
            first.Send(new JoinRoomMessage(roomId + "." + token));
            rig.Pump();
            Assert.Single(first.All<JoinedRoomMessage>());
        }
        // Pumps through a whole lifetime, so the token has run out by the time b presents it.
        if (how == "late") rig.Pump(SeatTokens.Lifetime);
        var b = rig.InLobby(0, "b");
        b.Send(new JoinRoomMessage(roomId + "." + token));
        rig.Pump();
        var failed = b.Last<JoinRoomFailedMessage>();
        Assert.Equal(RelayErrorCode.RoomNotFound, failed.Code);
        Assert.Contains(said, failed.Message);
        // The refusal costs b neither its connection nor its place in the lobby: the same client
        // now joins with the bare room id.
        b.Send(new JoinRoomMessage(roomId));
        rig.Pump();
        Assert.Single(b.All<JoinedRoomMessage>());
    }
}
