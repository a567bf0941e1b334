/*
 * Checks the typed value stream that a component writes on one side and reads on the other, with
 * no engine or link involved. Written lets the caller fill a stream and then flips the same object
 * to reading, so a test gets back just what it sent.
 */
using System.Numerics;
using Pitstake.Platform.Net;

namespace Pitstake.Tests.Net;

public class RelayStreamTests
{
    private static RelayStreamData Written(Action<RelayStreamData> write)
    {
        var stream = new RelayStreamData();
        stream.BeginWrite();
        write(stream);
        // The stream is in one mode at a time; without this switch the reads below would throw, as
        // the last test shows.
        stream.BeginRead();
        return stream;
    }

    [Fact]
    public void Values_come_back_in_order_with_their_types()
    {
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        var s = Written(w => { w.Send(0.5f); w.Send(-1f); w.Send(1); w.Send(new Vector3(1, 2, 3)); w.Send(rot); w.Send(new Vector3(0, 0, 4)); });

        Assert.True(s.TryReceive(out float gas));
        Assert.True(s.TryReceive(out float steer));
        Assert.True(s.TryReceive(out int brake));
        Assert.True(s.TryReceive(out Vector3 pos));
        Assert.True(s.TryReceive(out Quaternion r));
        Assert.True(s.TryReceive(out Vector3 vel));
        Assert.Equal((0.5f, -1f, 1, new Vector3(1, 2, 3), rot, new Vector3(0, 0, 4)), (gas, steer, brake, pos, r, vel));
        // Six values went in and six came out, so a seventh read reports the end with false
        // instead of throwing.
        Assert.False(s.TryReceive(out float _));
    }

    [Fact]
    public void A_value_of_the_wrong_type_ends_the_reading_there()
    {
        // An int where a float is read: what came before stays read, nothing after it is handed out.
        var s = Written(w => { w.Send(0.25f); w.Send(7); w.Send(0.75f); });

        Assert.True(s.TryReceive(out float first));
        Assert.Equal(0.25f, first);
        Assert.False(s.TryReceive(out float second));
        Assert.Equal(0f, second);
        // The 7 is an int, yet reading it as one fails too: the mismatch ended the message, so
        // only the 0.25 is counted.
        Assert.False(s.TryReceive(out int _));
        Assert.False(s.TryReceive(out float _));
        Assert.Equal(1, s.ReadCount);
    }

    [Fact]
    public void The_owner_side_cannot_read_and_a_copy_cannot_write()
    {
        var writing = new RelayStreamData();
        writing.BeginWrite();
        Assert.Throws<InvalidOperationException>(() => writing.TryReceive(out float _));

        var reading = Written(_ => { });
        Assert.Throws<InvalidOperationException>(() => reading.Send(1f));
    }
}
