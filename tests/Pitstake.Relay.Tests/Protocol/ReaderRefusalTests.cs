/*
 * Checks that malformed messages are refused and that the reader stops at the value that caused
 * it. Cases puts each bad message together with Build, which notes the offset between the sound
 * part and the bad one. The theory then reads the bytes twice: through SampleMessages.Decode,
 * which shows only that they are refused, and through FailurePosition, which runs the reader for
 * that message kind and returns its offset. The remaining tests cover partly read values, unknown
 * or mismatched kinds, size limits, the writer's own checks and byte order.
 */
using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Protocol;

public sealed class ReaderRefusalTests
{
    private static readonly ProtocolLimits Limits = ProtocolLimits.Default;

    /// <summary>A bad message and the offset of the first bad value in it.</summary>
    public sealed record BadInput(byte[] Bytes, int BadAt);

    /// <summary>
    /// A writer with the default limits throws on an oversized string or list, so the cases need
    /// wider limits to get such bytes written. MaxStringBytes has to stay above the default for
    /// that; 255 is the most a one-byte count can hold.
    /// </summary>
    private static PacketWriter Writer() => new(new ProtocolLimits { MaxStringBytes = 4096, MaxValues = 255, MaxProperties = 255, MaxPlayers = 255 });

    private static BadInput Build(Action<PacketWriter> good, Action<PacketWriter> bad, Action<PacketWriter>? after = null)
    {
        var w = Writer();
        good(w);
        // The length of the sound part is the offset of the first bad byte. After StreamHead it is
        // 11: kind 1, number 4, count 1, and a float value of 1 + 4.
        int at = w.Length;
        bad(w);
        after?.Invoke(w);
        return new BadInput(w.ToArray(), at);
    }

    /// <summary>
    /// The count includes the float written here, so a count of 2 leaves one value for the case to
    /// supply.
    /// </summary>
    private static void StreamHead(PacketWriter w, int count)
    {
        w.WriteKind(MessageKind.Serialize);
        w.WriteInt32(2001);
        w.WriteByte((byte)count);
        w.WriteValue(TypedValue.Float(1f));
    }

    /// <summary>
    /// Each bad part begins where the reader has to stop, which is the start of the whole value and
    /// not the byte at fault: for the NaN float that is its tag, for an overlong string its length
    /// prefix. "fewer values than counted" has an empty bad part, so its offset is the end of the
    /// message, 11. Counts over a limit are followed by that many real entries, so the message does
    /// not also run short. In the UTF-8 case 0xC3 opens a two-byte character that 0x28 cannot
    /// continue.
    /// </summary>
    public static TheoryData<string, BadInput> Cases() => new()
    {
        { "value tag 0", Build(w => StreamHead(w, 2), w => w.WriteByte(0), w => w.WriteInt32(5)) },
        { "value tag past the last kind", Build(w => StreamHead(w, 2), w => w.WriteByte(7), w => w.WriteInt32(5)) },
        { "value tag 255", Build(w => StreamHead(w, 3), w => w.WriteByte(255), w => w.WriteValue(TypedValue.Int(1))) },
        { "NaN float", Build(w => StreamHead(w, 2), w => { w.WriteByte((byte)ValueKind.Float); w.WriteFloat(float.NaN); }) },
        { "infinite vector", Build(w => StreamHead(w, 2), w => { w.WriteByte((byte)ValueKind.Vector3); w.WriteFloat(0); w.WriteFloat(float.PositiveInfinity); w.WriteFloat(0); }) },
        { "bool of 2", Build(w => StreamHead(w, 2), w => { w.WriteByte((byte)ValueKind.Bool); w.WriteByte(2); }) },
        { "too many values", Build(w => { w.WriteKind(MessageKind.Serialize); w.WriteInt32(2001); }, w => w.WriteByte((byte)(Limits.MaxValues + 1)),
            w => { for (int i = 0; i <= Limits.MaxValues; i++) w.WriteValue(TypedValue.Int(i)); }) },
        { "fewer values than counted", Build(w => StreamHead(w, 3), w => { }) },
        { "string over the byte limit", Build(w => { w.WriteKind(MessageKind.Refused); },
            w => w.WriteString(new string('x', Limits.MaxStringBytes + 1))) },
        { "string running past the end", Build(w => { w.WriteKind(MessageKind.Refused); }, w => { w.WriteUInt16(10); w.WriteByte((byte)'a'); }) },
        { "string not UTF-8", Build(w => { w.WriteKind(MessageKind.Refused); }, w => { w.WriteUInt16(2); w.WriteByte(0xC3); w.WriteByte(0x28); }) },
        { "too many properties", Build(w => { w.WriteKind(MessageKind.RoomPropertiesChanged); }, w => w.WriteByte((byte)(Limits.MaxProperties + 1)),
            w => { for (int i = 0; i <= Limits.MaxProperties; i++) { w.WriteString("k" + i); w.WriteValue(TypedValue.Int(i)); } }) },
        { "a property key twice", Build(w => { w.WriteKind(MessageKind.RoomPropertiesChanged); w.WriteByte(2); w.WriteString("pit"); w.WriteValue(TypedValue.Int(1)); },
            w => { w.WriteString("pit"); w.WriteValue(TypedValue.Int(2)); }) },
        { "too many players", Build(w => { w.WriteKind(MessageKind.JoinedRoom); w.WriteString("id"); w.WriteString("name"); },
            w => w.WriteByte((byte)(Limits.MaxPlayers + 1)), w => { for (int i = 0; i <= Limits.MaxPlayers; i++) w.WritePlayer(new PlayerInfo(i, "p")); }) },
        { "call receivers 0", Build(w => { w.WriteKind(MessageKind.Rpc); w.WriteInt32(1001); w.WriteString("ChatMessage"); }, w => w.WriteByte(0), w => w.WriteByte(0)) },
        { "call receivers 3", Build(w => { w.WriteKind(MessageKind.Rpc); w.WriteInt32(1001); w.WriteString("ChatMessage"); }, w => w.WriteByte(3), w => w.WriteByte(0)) },
        { "visible flag of 9", Build(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteByte(2); w.WriteInt32(0); }, w => w.WriteByte(9), w => { w.WriteBool(true); w.WriteByte(0); }) },
        { "infinite spawn position", Build(w => { w.WriteKind(MessageKind.Instantiate); w.WriteInt32(1001); w.WriteInt32(1); w.WriteString("car"); },
            w => w.WriteVector3(new Vector3(float.NegativeInfinity, 0, 0)), w => { w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); w.WriteByte(0); }) },
        { "player name flag of 2", Build(w => { w.WriteKind(MessageKind.Hello); w.WriteString("pitstake"); w.WriteString("1"); w.WriteByte(1); }, w => w.WriteByte(2)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_is_refused_at_its_first_bad_value(string name, BadInput input)
    {
        Assert.Null(SampleMessages.Decode(input.Bytes));
        // Without the offset a case could pass for the wrong reason, such as a slip in its sound
        // part, which would stop the reader earlier.
        Assert.Equal(input.BadAt, FailurePosition(input.Bytes));
        _ = name;
    }

    [Fact]
    public void Values_read_before_a_bad_one_stay_and_the_reader_stops_at_it()
    {
        var w = new PacketWriter();
        // The 4 counts two good values, the bad tag and the value after it, so the reader meets
        // the bad tag while it still expects values.
        w.WriteByte(4);
        w.WriteValue(TypedValue.Float(0.5f));
        w.WriteValue(TypedValue.Int(3));
        int bad = w.Length;
        w.WriteByte(42);
        w.WriteValue(TypedValue.Float(9f));
        var reader = new PacketReader(w.WrittenSpan);
        var values = new List<TypedValue>();
        // A false result does not mean an empty list, so callers must go by the result and not by
        // what the list holds.
        Assert.False(reader.TryReadValues(values));
        Assert.Equal([TypedValue.Float(0.5f), TypedValue.Int(3)], values);
        // The reader stays on the bad tag, at 1 + 5 + 5 = 11, and not past it.
        Assert.Equal(bad, reader.Position);
    }

    /// <summary>
    /// These numbers have to stay unassigned: a new message kind that takes one of them may make
    /// its case fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(99)]
    [InlineData(255)]
    public void An_unknown_kind_byte_is_refused(byte kind) => Assert.Null(SampleMessages.Decode([kind, 0, 0, 0, 0]));

    [Fact]
    public void A_message_read_as_another_kind_is_refused()
    {
        // A destroy message is built from one number and a load-level body is one number too, so
        // the kind byte has to be compared, not just the body's fit.
        byte[] destroy = Packet.Encode(new DestroyMessage(1001));
        Assert.False(Packet.TryDecode(destroy, Limits, out LoadLevelMessage _));
    }

    [Fact]
    public void A_message_over_the_size_limit_is_refused_before_it_is_read()
    {
        byte[] bytes = Packet.Encode(new RefusedMessage(new string('x', 200)));
        Assert.NotNull(SampleMessages.Decode(bytes));
        // The same bytes were accepted just above, so the limit, one byte below their length, is
        // the only thing that can refuse them here.
        Assert.Null(SampleMessages.Decode(bytes, Limits with { MaxMessageBytes = bytes.Length - 1 }));
        // Thirty floats make 1 + 4 + 1 + 30 * 5 = 156 bytes, over the separate limit of 100 for
        // unreliable messages.
        Assert.False(SerializeFrame.TryValidate(Packet.Encode(new SerializeMessage(1, [.. Enumerable.Repeat(TypedValue.Float(1), 30)])),
            Limits with { MaxUnreliableMessageBytes = 100 }, out _));
    }

    [Fact]
    public void A_writer_refuses_what_a_reader_would()
    {
        // This writer has the default limits, unlike the one the cases use, and each call goes one
        // past a limit.
        var w = new PacketWriter();
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', Limits.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => w.WriteValues(new TypedValue[Limits.MaxValues + 1]));
    }

    /// <summary>Where the kind's own reader stops on these bytes.</summary>
    private static int FailurePosition(byte[] bytes)
    {
        var reader = new PacketReader(bytes, Limits);
        // Reading the kind moves the reader past the first byte, where the kind's own reader takes
        // over. Offsets still count from the start of the message, as BadAt does.
        Assert.True(reader.TryReadKind(out var kind));
        // The reader goes by ref so that its progress shows in Position afterwards. A case of a
        // kind not listed here throws until it gets an arm.
        bool ok = kind switch
        {
            MessageKind.Serialize => SerializeMessage.TryRead(ref reader, out _),
            MessageKind.Refused => RefusedMessage.TryRead(ref reader, out _),
            MessageKind.RoomPropertiesChanged => RoomPropertiesChangedMessage.TryRead(ref reader, out _),
            MessageKind.JoinedRoom => JoinedRoomMessage.TryRead(ref reader, out _),
            MessageKind.Rpc => RpcMessage.TryRead(ref reader, out _),
            MessageKind.CreateRoom => CreateRoomMessage.TryRead(ref reader, out _),
            MessageKind.Instantiate => InstantiateMessage.TryRead(ref reader, out _),
            MessageKind.Hello => HelloMessage.TryRead(ref reader, out _),
            _ => throw new ArgumentException(kind.ToString()),
        };
        Assert.False(ok);
        return reader.Position;
    }

    [Fact]
    public void Numbers_are_little_endian()
    {
        // Four different bytes make a swap of any two visible; the lowest, 4, comes first after
        // the kind byte.
        byte[] bytes = Packet.Encode(new LoadLevelMessage(0x01020304));
        Assert.Equal([(byte)MessageKind.LoadLevel, 4, 3, 2, 1], bytes);
    }
}
