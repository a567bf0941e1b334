using System.Numerics;

namespace Pitstake.Platform.Net;

/// <summary>
/// The observed stream of one view for one serialisation. The owner's side writes typed values; a copy reads
/// them back in the same order. A read of the wrong type, or past the end, returns false and ends the reading:
/// every later read of this message returns false too, so a foreign message is rejected at its first bad value.
/// </summary>
public sealed class RelayStream
{
    private readonly List<StreamValue> values = new();
    private int readIndex;
    private bool failed;

    internal RelayStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>Values written, or values carried by the message being read.</summary>
    public int Count => values.Count;

    /// <summary>Values read so far with the right type.</summary>
    public int ReadCount => readIndex;

    internal List<StreamValue> Values => values;

    public void Send(float value) => Write(StreamValue.Of(value));
    public void Send(int value) => Write(StreamValue.Of(value));
    public void Send(bool value) => Write(StreamValue.Of(value));
    public void Send(Vector3 value) => Write(StreamValue.Of(value));
    public void Send(Quaternion value) => Write(StreamValue.Of(value));
    public void Send(string value) => Write(StreamValue.Of(value));

    public bool TryReceive(out float value) { bool ok = Read(StreamValue.ValueKind.Float, out var v); value = ok ? v.Float : 0f; return ok; }
    public bool TryReceive(out int value) { bool ok = Read(StreamValue.ValueKind.Int, out var v); value = ok ? v.Int : 0; return ok; }
    public bool TryReceive(out bool value) { bool ok = Read(StreamValue.ValueKind.Bool, out var v); value = ok && v.Bool; return ok; }
    public bool TryReceive(out Vector3 value) { bool ok = Read(StreamValue.ValueKind.Vector3, out var v); value = ok ? v.Vector3 : default; return ok; }
    public bool TryReceive(out Quaternion value) { bool ok = Read(StreamValue.ValueKind.Quaternion, out var v); value = ok ? v.Quaternion : default; return ok; }
    public bool TryReceive(out string value) { bool ok = Read(StreamValue.ValueKind.String, out var v); value = ok ? v.String : ""; return ok; }

    internal void BeginWrite()
    {
        values.Clear();
        IsWriting = true;
        readIndex = 0;
        failed = false;
    }

    /// <summary>Turns to reading the values now held, from the first.</summary>
    internal void BeginRead()
    {
        IsWriting = false;
        readIndex = 0;
        failed = false;
    }

    private void Write(StreamValue value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read: a copy receives, only the owner's side sends.");
        values.Add(value);
    }

    private bool Read(StreamValue.ValueKind kind, out StreamValue value)
    {
        value = default;
        if (IsWriting) throw new InvalidOperationException("This stream is being written: the owner's side sends, only a copy receives.");
        if (failed || readIndex >= values.Count || values[readIndex].Kind != kind)
        {
            failed = true;
            return false;
        }
        value = values[readIndex++];
        return true;
    }
}
