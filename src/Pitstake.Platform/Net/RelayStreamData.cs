using System.Numerics;
using Pitstake.Protocol;

namespace Pitstake.Platform.Net;

/// <summary>
/// The observed stream of one view for one serialisation. The owner's side writes typed values; a copy reads
/// them back in the same order. A read of the wrong type, or past the end, returns false and ends the reading:
/// every later read of this message returns false too, so a foreign message is rejected at its first bad value.
/// </summary>
public sealed class RelayStreamData
{
    private readonly List<TypedValue> values = new();
    private int readIndex;
    private bool failed;

    internal RelayStreamData() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>Values written, or values carried by the message being read.</summary>
    public int Count => values.Count;

    /// <summary>Values read so far with the right type.</summary>
    public int ReadCount => readIndex;

    internal List<TypedValue> Values => values;

    public void Send(float value) => Write(TypedValue.Float(value));
    public void Send(int value) => Write(TypedValue.Int(value));
    public void Send(bool value) => Write(TypedValue.Bool(value));
    public void Send(Vector3 value) => Write(TypedValue.Vector3(value));
    public void Send(Quaternion value) => Write(TypedValue.Quaternion(value));
    public void Send(string value) => Write(TypedValue.String(value));

    public bool TryReceive(out float value) { value = 0f; return Accept(Next().TryGetFloat(out value)); }
    public bool TryReceive(out int value) { value = 0; return Accept(Next().TryGetInt(out value)); }
    public bool TryReceive(out bool value) { value = false; return Accept(Next().TryGetBool(out value)); }
    public bool TryReceive(out Vector3 value) { value = default; return Accept(Next().TryGetVector3(out value)); }
    public bool TryReceive(out Quaternion value) { value = default; return Accept(Next().TryGetQuaternion(out value)); }
    public bool TryReceive(out string value) { value = ""; return Accept(Next().TryGetString(out value)); }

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

    private void Write(TypedValue value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read: a copy receives, only the owner's side sends.");
        values.Add(value);
    }

    // The value a read looks at; a default value (no kind) once the reading has failed or run out, which every
    // typed read refuses.
    private TypedValue Next()
    {
        if (IsWriting) throw new InvalidOperationException("This stream is being written: the owner's side sends, only a copy receives.");
        return failed || readIndex >= values.Count ? default : values[readIndex];
    }

    private bool Accept(bool ok)
    {
        if (ok) readIndex++;
        else failed = true;
        return ok;
    }
}
