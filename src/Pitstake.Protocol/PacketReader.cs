/*
 * Decodes little-endian primitives, strings, typed values and counted lists from a byte span,
 * moving one cursor, Position, forward as reads succeed. Packet.TryDecode reads the kind, hands
 * the reader to the message's TryRead and then tests AtEnd. The larger reads are built from the
 * smaller ones, and the fixed-size composites rewind to their own start on failure. Lists and
 * tables don't rewind: they stop at the bad item. The reader must be passed by ref, since a copy
 * would advance its own Position only. The formats mirror PacketWriter, so the two change
 * together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Pitstake.Protocol;

/// <summary>
/// Reads a message with every bound checked. Each read returns false instead of throwing, and a read
/// that fails leaves <see cref="Position"/> at the start of the bad value, so a caller can stop there
/// and say where the input went wrong. Floats must be finite: a peer's NaN never reaches physics.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;

    public PacketReader(ReadOnlySpan<byte> data, ProtocolLimits? limits = null)
    {
        this.data = data;
        Limits = limits ?? ProtocolLimits.Default;
        Position = 0;
    }

    public ProtocolLimits Limits { get; }

    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    /// <summary>
    /// Packet.TryDecode relies on this to refuse messages with bytes left over after the body.
    /// </summary>
    public readonly bool AtEnd => Position == data.Length;

    public readonly bool TryPeekByte(out byte value)
    {
        value = Remaining < 1 ? (byte)0 : data[Position];
        return Remaining >= 1;
    }

    public bool TryReadByte(out byte value)
    {
        if (Remaining < 1)
        {
            value = 0;
            return false;
        }
        value = data[Position++];
        return true;
    }

    /// <summary>
    /// Casts the byte without checking that the kind is defined; callers compare it with the kind
    /// they expect.
    /// </summary>
    public bool TryReadKind(out MessageKind kind)
    {
        bool ok = TryReadByte(out byte b);
        kind = (MessageKind)b;
        return ok;
    }

    /// <summary>Only 0 and 1 are booleans.</summary>
    public bool TryReadBool(out bool value)
    {
        value = false;
        // Looks at the byte before consuming it, so a 2, for example, is refused with Position
        // still on it.
        if (Remaining < 1 || data[Position] > 1) return false;
        value = data[Position++] == 1;
        return true;
    }

    public bool TryReadInt16(out short value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(Position, 2));
        Position += 2;
        return true;
    }

    public bool TryReadUInt16(out ushort value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(Position, 2));
        Position += 2;
        return true;
    }

    public bool TryReadInt32(out int value)
    {
        value = 0;
        if (Remaining < 4) return false;
        // The lowest byte comes first: 01 02 00 00 reads as 513.
        value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(Position, 4));
        Position += 4;
        return true;
    }

    public bool TryReadInt64(out long value)
    {
        value = 0;
        if (Remaining < 8) return false;
        value = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(Position, 8));
        Position += 8;
        return true;
    }

    public bool TryReadFloat(out float value)
    {
        value = 0f;
        if (Remaining < 4) return false;
        float f = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(Position, 4));
        // Tested before Position moves, so a NaN or infinity is refused with the cursor still at
        // its first byte.
        if (!float.IsFinite(f)) return false;
        value = f;
        Position += 4;
        return true;
    }

    public bool TryReadVector3(out Vector3 value)
    {
        int start = Position;
        value = default;
        if (TryReadFloat(out float x) && TryReadFloat(out float y) && TryReadFloat(out float z))
        {
            value = new Vector3(x, y, z);
            return true;
        }
        // Each component read has advanced the cursor by 4. With a vector at 10 and a NaN in y,
        // the cursor stands at 14, and this takes it back to 10.
        Position = start;
        return false;
    }

    public bool TryReadQuaternion(out Quaternion value)
    {
        int start = Position;
        value = default;
        if (TryReadFloat(out float x) && TryReadFloat(out float y) && TryReadFloat(out float z) && TryReadFloat(out float w))
        {
            value = new Quaternion(x, y, z, w);
            return true;
        }
        Position = start;
        return false;
    }

    /// <summary>A string within the byte limit, in well-formed UTF-8.</summary>
    public bool TryReadString(out string value)
    {
        value = string.Empty;
        int start = Position;
        if (!TryReadStringBytes(out var bytes)) return false;
        // GetString would quietly replace malformed bytes with U+FFFD, so they have to be refused
        // before decoding.
        if (!Utf8.IsValid(bytes))
        {
            Position = start;
            return false;
        }
        value = bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
        return true;
    }

    public bool TryReadOptionalString(out string? value)
    {
        value = null;
        int start = Position;
        if (!TryReadBool(out bool present)) return false;
        if (!present) return true;
        if (TryReadString(out string s))
        {
            value = s;
            return true;
        }
        // Goes back to the presence byte, not just to the string's length, since both belong to
        // the one value.
        Position = start;
        return false;
    }

    /// <summary>
    /// Reads a kind tag and then the payload that the tag selects. A new ValueKind needs a case
    /// here, in TrySkipValue and in PacketWriter.WriteValue.
    /// </summary>
    public bool TryReadValue(out TypedValue value)
    {
        value = default;
        int start = Position;
        if (!TryReadByte(out byte tag)) return false;
        bool ok;
        switch ((ValueKind)tag)
        {
            case ValueKind.Float:
                ok = TryReadFloat(out float f);
                value = TypedValue.Float(f);
                break;
            case ValueKind.Int:
                ok = TryReadInt32(out int i);
                value = TypedValue.Int(i);
                break;
            case ValueKind.Vector3:
                ok = TryReadVector3(out var v);
                value = TypedValue.Vector3(v);
                break;
            case ValueKind.Quaternion:
                ok = TryReadQuaternion(out var q);
                value = TypedValue.Quaternion(q);
                break;
            case ValueKind.String:
                ok = TryReadString(out string s);
                value = TypedValue.String(s);
                break;
            case ValueKind.Bool:
                ok = TryReadBool(out bool b);
                value = TypedValue.Bool(b);
                break;
            default:
                ok = false;
                break;
        }
        if (!ok)
        {
            // The cases build a value even from a failed read, so it is cleared here, and the
            // cursor returns to the tag.
            value = default;
            Position = start;
        }
        return ok;
    }

    /// <summary>Checks one typed value and steps over it without building it (no string is made).</summary>
    public bool TrySkipValue()
    {
        int start = Position;
        if (!TryReadByte(out byte tag)) return false;
        // Must accept exactly what TryReadValue accepts, or SerializeFrame.TryValidate would pass
        // a stream that later fails to read, or refuse a good one.
        bool ok = (ValueKind)tag switch
        {
            ValueKind.Float => TryReadFloat(out _),
            ValueKind.Int => TryReadInt32(out _),
            ValueKind.Vector3 => TryReadVector3(out _),
            ValueKind.Quaternion => TryReadQuaternion(out _),
            ValueKind.String => TrySkipString(),
            ValueKind.Bool => TryReadBool(out _),
            _ => false,
        };
        if (!ok) Position = start;
        return ok;
    }

    /// <summary>A count byte no greater than <paramref name="limit"/>.</summary>
    public bool TryReadCount(int limit, out int count)
    {
        count = 0;
        // The count is one byte, so a limit of 255 or more refuses nothing, while a limit of 8
        // takes 8 and refuses 9.
        if (Remaining < 1 || data[Position] > limit) return false;
        count = data[Position++];
        return true;
    }

    /// <summary>
    /// A counted list of values added to <paramref name="into"/> one by one: on a bad value the ones
    /// before it stay in the list and the reader stops at the bad one.
    /// </summary>
    public bool TryReadValues(List<TypedValue> into)
    {
        if (!TryReadCount(Limits.MaxValues, out int count)) return false;
        for (int i = 0; i < count; i++)
        {
            if (!TryReadValue(out var value)) return false;
            // The list is not cleared first, so a caller that reuses one must empty it itself.
            into.Add(value);
        }
        return true;
    }

    public bool TryReadValues(out TypedValue[] values)
    {
        values = [];
        if (!TryReadCount(Limits.MaxValues, out int count)) return false;
        if (count == 0) return true;
        // The count is already within the limit and at most 255, which bounds this allocation
        // whatever the input claims.
        var read = new TypedValue[count];
        for (int i = 0; i < count; i++)
            if (!TryReadValue(out read[i])) return false;
        values = read;
        return true;
    }

    /// <summary>Checks a counted list of values without building them.</summary>
    public bool TrySkipValues(out int count)
    {
        // The count is set even when a later value turns out bad, so it means something only when
        // the method returns true.
        if (!TryReadCount(Limits.MaxValues, out count)) return false;
        for (int i = 0; i < count; i++)
            if (!TrySkipValue()) return false;
        return true;
    }

    /// <summary>A counted table of properties; a key given twice is refused at its second place.</summary>
    public bool TryReadProperties(out PropertyTable properties)
    {
        // On failure the table keeps the entries read before the bad one, so callers should use it
        // only when the result is true.
        properties = new PropertyTable();
        if (!TryReadCount(Limits.MaxProperties, out int count)) return false;
        for (int i = 0; i < count; i++)
        {
            int start = Position;
            if (!TryReadString(out string key)) return false;
            if (properties.ContainsKey(key))
            {
                Position = start;
                return false;
            }
            // A bad value leaves the cursor on the value's tag, after its key; a repeated key
            // leaves it on the key.
            if (!TryReadValue(out var value)) return false;
            properties.Set(key, value);
        }
        return true;
    }

    public bool TryReadPlayer(out PlayerInfo player)
    {
        player = default;
        int start = Position;
        if (TryReadInt32(out int id) && TryReadString(out string name))
        {
            player = new PlayerInfo(id, name);
            return true;
        }
        // A bad name also gives back the four id bytes, so the cursor marks the start of the
        // player.
        Position = start;
        return false;
    }

    private bool TrySkipString()
    {
        int start = Position;
        if (!TryReadStringBytes(out var bytes)) return false;
        if (Utf8.IsValid(bytes)) return true;
        Position = start;
        return false;
    }

    /// <summary>
    /// Checks the length prefix and returns a view into the input without copying. TryReadString
    /// and TrySkipString share it and add the UTF-8 check.
    /// </summary>
    private bool TryReadStringBytes(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        int start = Position;
        if (!TryReadUInt16(out ushort length)) return false;
        // A prefix of 5 with 3 bytes left is refused, and the cursor goes back over the two prefix
        // bytes.
        if (length > Limits.MaxStringBytes || length > Remaining)
        {
            Position = start;
            return false;
        }
        bytes = data.Slice(Position, length);
        Position += length;
        return true;
    }
}
