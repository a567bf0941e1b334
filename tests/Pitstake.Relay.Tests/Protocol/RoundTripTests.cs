/*
 * Checks the wire format by decoding the sample of a kind, encoding it again and comparing bytes,
 * then by cutting a sample short or adding a byte to it. The theories draw their kinds from the
 * samples themselves, so a kind without one would drop out of them unnoticed; the comparison with
 * the enum guards against that. The remaining facts look at single details, such as null against
 * an empty table, and no state is shared, as samples are encoded afresh on each call.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Protocol;

public sealed class RoundTripTests
{
    public static TheoryData<MessageKind> Kinds()
    {
        var data = new TheoryData<MessageKind>();
        foreach (var (kind, _) in SampleMessages.All()) data.Add(kind);
        return data;
    }

    /// <summary>
    /// Single throws when two samples share a kind, a duplicate that the set comparison in
    /// Every_kind_has_a_sample would not show.
    /// </summary>
    private static byte[] Sample(MessageKind kind) => SampleMessages.All().Single(s => s.Kind == kind).Bytes;

    [Fact]
    public void Every_kind_has_a_sample()
    {
        var sampled = SampleMessages.All().Select(s => s.Kind).ToHashSet();
        Assert.Equal(Enum.GetValues<MessageKind>().ToHashSet(), sampled);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_message_reads_back_to_the_same_bytes(MessageKind kind)
    {
        byte[] bytes = Sample(kind);
        Assert.Equal((byte)kind, bytes[0]);
        var decoded = SampleMessages.Decode(bytes);
        Assert.NotNull(decoded);
        Assert.Equal(bytes, SampleMessages.Reencode(decoded));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_shorter_prefix_is_refused(MessageKind kind)
    {
        byte[] bytes = Sample(kind);
        // Starts at the empty span. The JoinRandomRoom sample is one byte long, so for it that is
        // the only prefix tried.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(SampleMessages.Decode(bytes.AsSpan(0, length)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_trailing_byte_is_refused(MessageKind kind)
    {
        // JoinRandomRoom may carry a four-byte wait after its kind, so a lone extra byte has to be
        // refused there as a wait cut short.
        byte[] bytes = [.. Sample(kind), 0];
        Assert.Null(SampleMessages.Decode(bytes));
    }

    [Fact]
    public void Values_keep_their_kinds_and_order()
    {
        var decoded = (SerializeMessage)SampleMessages.Decode(Sample(MessageKind.Serialize))!;
        Assert.Equal(2001, decoded.ViewId);
        Assert.Equal(SampleMessages.EveryValueKind(), decoded.Values);
        // Index 4 is the string of EveryValueKind and index 0 its float, which must not read as an
        // int.
        Assert.True(decoded.Values[4].TryGetString(out string text));
        Assert.Equal("Zoë 🏁", text);
        Assert.False(decoded.Values[0].TryGetInt(out _));
    }

    [Fact]
    public void A_room_keeps_its_players_and_properties_in_order()
    {
        var decoded = (JoinedRoomMessage)SampleMessages.Decode(Sample(MessageKind.JoinedRoom))!;
        Assert.Equal([new PlayerInfo(1, "a"), new PlayerInfo(2, "")], decoded.Players);
        Assert.Equal(["track", "pit"], decoded.Properties.Select(p => p.Key));
        Assert.True(decoded.Properties.TryGet("pit", out var pit));
        Assert.True(pit.TryGetInt(out int stake));
        Assert.Equal(20, stake);
    }

    [Fact]
    public void No_expected_values_stays_apart_from_an_empty_set_of_them()
    {
        var overwrite = new SetRoomPropertiesMessage(SampleMessages.TrackAndStake(1, 10), null);
        var conditional = new SetRoomPropertiesMessage(SampleMessages.TrackAndStake(1, 10), new PropertyTable());
        Assert.True(Packet.TryDecode(Packet.Encode(overwrite), ProtocolLimits.Default, out SetRoomPropertiesMessage a));
        Assert.True(Packet.TryDecode(Packet.Encode(conditional), ProtocolLimits.Default, out SetRoomPropertiesMessage b));
        Assert.Null(a.Expected);
        Assert.NotNull(b.Expected);
    }

    [Fact]
    public void The_value_by_value_stream_writes_the_same_bytes_as_the_message()
    {
        var values = SampleMessages.EveryValueKind();
        var writer = new PacketWriter();
        // The count goes out ahead of the values, so exactly that many WriteValue calls have to
        // follow.
        SerializeFrame.WriteHeader(writer, 2001, values.Length);
        foreach (var value in values) writer.WriteValue(value);
        Assert.Equal(Packet.Encode(new SerializeMessage(2001, values)), writer.ToArray());
        Assert.True(SerializeFrame.TryValidate(writer.WrittenSpan, ProtocolLimits.Default, out int viewId));
        Assert.Equal(2001, viewId);
    }
}
