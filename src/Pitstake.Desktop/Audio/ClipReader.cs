namespace Pitstake.Desktop.Audio;

/// <summary>
/// Reads a clip's samples into a device buffer from a running position, wrapping round for a loop,
/// so a looping sound plays without the gap that restarting it would leave.
/// </summary>
public static class ClipReader
{
    /// <summary>
    /// Fills <paramref name="buffer"/> from <paramref name="position"/> on, and pads with silence once a
    /// clip that does not loop has ended. Returns how many samples came from the clip.
    /// </summary>
    public static int Fill(Span<float> buffer, ReadOnlySpan<float> clip, ref int position, bool loop)
    {
        int written = 0;
        if (clip.Length > 0)
        {
            if (loop) position %= clip.Length;
            while (written < buffer.Length && position < clip.Length)
            {
                int n = Math.Min(buffer.Length - written, clip.Length - position);
                clip.Slice(position, n).CopyTo(buffer.Slice(written, n));
                written += n;
                position += n;
                if (loop && position >= clip.Length) position = 0;
            }
        }
        buffer[written..].Clear();
        return written;
    }
}
