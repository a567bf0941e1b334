using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Pitstake.Protocol;

/// <summary>
/// Writes one message into a buffer that is kept and reused, so a sender that resets it before each
/// message allocates nothing once the buffer has grown to fit. Little-endian throughout.
/// </summary>
public sealed class PacketWriter
{
    private byte[] buffer;

    public PacketWriter(ProtocolLimits? limits = null, int capacity = 256)
    {
        Limits = limits ?? ProtocolLimits.Default;
        buffer = new byte[Math.Max(16, capacity)];
    }

    public ProtocolLimits Limits { get; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Length);

    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, Length);

    public void Reset() => Length = 0;

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteKind(MessageKind kind) => WriteByte((byte)kind);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>A 16-bit byte count, then the UTF-8 bytes. Longer than the limits allow is the caller's fault.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > Limits.MaxStringBytes)
            throw new ArgumentException($"string of {count} bytes is over the limit of {Limits.MaxStringBytes}", nameof(value));
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>A presence byte, then the string when there is one.</summary>
    public void WriteOptionalString(string? value)
    {
        WriteBool(value is not null);
        if (value is not null) WriteString(value);
    }

    public void WriteValue(in TypedValue value)
    {
        WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case ValueKind.Float:
                value.TryGetFloat(out float f);
                WriteFloat(f);
                break;
            case ValueKind.Int:
                value.TryGetInt(out int i);
                WriteInt32(i);
                break;
            case ValueKind.Vector3:
                value.TryGetVector3(out var v);
                WriteVector3(v);
                break;
            case ValueKind.Quaternion:
                value.TryGetQuaternion(out var q);
                WriteQuaternion(q);
                break;
            case ValueKind.String:
                value.TryGetString(out string s);
                WriteString(s);
                break;
            case ValueKind.Bool:
                value.TryGetBool(out bool b);
                WriteBool(b);
                break;
            default:
                throw new ArgumentException("a value with no kind cannot be written", nameof(value));
        }
    }

    /// <summary>A count byte, then each value.</summary>
    public void WriteValues(ReadOnlySpan<TypedValue> values)
    {
        WriteCount(values.Length, Limits.MaxValues, "values");
        foreach (ref readonly var value in values) WriteValue(value);
    }

    /// <summary>A count byte, then each key and its value; no table is written as an empty one.</summary>
    public void WriteProperties(PropertyTable? properties)
    {
        WriteCount(properties?.Count ?? 0, Limits.MaxProperties, "properties");
        if (properties is null) return;
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    public void WritePlayer(PlayerInfo player)
    {
        WriteInt32(player.Id);
        WriteString(player.Name);
    }

    /// <summary>A count byte that the limits allow, for lists written item by item.</summary>
    public void WriteCount(int count, int limit, string what)
    {
        if (count < 0 || count > limit || count > byte.MaxValue)
            throw new ArgumentException($"{count} {what} is over the limit of {Math.Min(limit, byte.MaxValue)}", nameof(count));
        WriteByte((byte)count);
    }

    private Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
