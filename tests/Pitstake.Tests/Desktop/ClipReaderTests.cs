/*
 * Tests ClipReader.Fill, which copies samples from a clip into a buffer, moves the position on and
 * returns how many samples came from the clip. A loop wraps to the start; a clip played once is
 * followed by zeros.
 */
using Pitstake.Desktop.Audio;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class ClipReaderTests
{
    private static readonly float[] Clip = [1, 2, 3, 4, 5];

    [Fact]
    public void A_loop_wraps_round_without_a_gap()
    {
        var buffer = new float[7];
        int position = 3;

        int fromClip = ClipReader.Fill(buffer, Clip, ref position, loop: true);

        // From position 3 two samples remain, then a whole pass of five fills the buffer. The
        // position ends at 0, not at 5.
        Assert.Equal(7, fromClip);
        Assert.Equal(new float[] { 4, 5, 1, 2, 3, 4, 5 }, buffer);
        Assert.Equal(0, position);
    }

    [Fact]
    public void A_loop_shorter_than_the_buffer_repeats_to_fill_it()
    {
        var buffer = new float[12];
        int position = 0;

        ClipReader.Fill(buffer, Clip, ref position, loop: true);

        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 }, buffer);
        // 12 = 2 × 5 + 2, so the next read starts at index 2.
        Assert.Equal(2, position);
    }

    [Fact]
    public void A_clip_played_once_ends_in_silence()
    {
        var buffer = new float[4];
        // 9 is not in the clip, so a slot that Fill left unwritten would show up.
        Array.Fill(buffer, 9f);
        int position = 2;

        int first = ClipReader.Fill(buffer, Clip, ref position, loop: false);
        Assert.Equal(3, first);
        Assert.Equal(new float[] { 3, 4, 5, 0 }, buffer);

        Array.Fill(buffer, 9f);
        // The position now stands at the clip's end: nothing is copied, yet the whole buffer must
        // still be cleared.
        int second = ClipReader.Fill(buffer, Clip, ref position, loop: false);
        Assert.Equal(0, second);
        Assert.Equal(new float[4], buffer);
    }
}
