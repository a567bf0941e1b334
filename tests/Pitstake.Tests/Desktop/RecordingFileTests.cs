/*
 * Checks the race recording format by writing a sample file, reading it back and damaging copies
 * of it. Sample builds the recording and Written stores it in the test's own temporary folder.
 * Some tests patch single bytes at offsets worked out from the layout, so a change of the format
 * or of the sample's scene name or ghost means changing those sums as well. Faulty files have to
 * end in a RecordingFileException that tells what is wrong.
 */
using Pitstake.Game.Tools.Replay;
using Pitstake.Platform.Input;
using Xunit;

namespace Pitstake.Tests.Desktop;

public sealed class RecordingFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-recording-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Builds a new object at each call, so a test may alter its copy. It includes a negative seed,
    /// uneven frame lengths and a step with no input.
    /// </summary>
    private static RaceRecording Sample() => new()
    {
        Seed = -7,
        Scene = "testnet2",
        PlayerId = 3,
        OtherId = 6,
        Train = 0,
        Online = 0,
        Ghost = [7, 0, 255],
        FrameSeconds = [1f / 60f, 0.0371f, 0.1f],
        Steps = [new DrivingInput(1f, -0.25f, false), default, new DrivingInput(-0.5f, 1f, true)],
    };

    private string Written()
    {
        var path = Path.Combine(dir, "race.rec");
        RaceRecordingFile.Write(path, Sample());
        return path;
    }

    [Fact]
    public void A_recording_reads_back_bit_for_bit()
    {
        var back = RaceRecordingFile.Read(Written());

        var sample = Sample();
        Assert.Equal((sample.Seed, sample.Scene, sample.PlayerId, sample.OtherId, sample.Train, sample.Online),
            (back.Seed, back.Scene, back.PlayerId, back.OtherId, back.Train, back.Online));
        Assert.Equal(sample.Ghost, back.Ghost);
        // Compared without tolerance: 1/60 and 0.0371 have no exact binary form, so any rounding
        // on the way through the file would show.
        Assert.Equal(sample.FrameSeconds, back.FrameSeconds);
        Assert.Equal(sample.Steps, back.Steps);
    }

    [Fact]
    public void A_recording_of_the_first_format_reads_with_no_ghost()
    {
        var path = Path.Combine(dir, "old.rec");
        var recording = Sample();
        // With no ghost, only its four length bytes lie between the race keys and the frames, and
        // cutting those out gives the older layout.
        recording.Ghost = null;
        RaceRecordingFile.Write(path, recording);
        var bytes = File.ReadAllBytes(path).ToList();
        // Version 1 had no ghost length after the four race keys.
        int keysEnd = 8 + 2 + 4 + 1 + "testnet2".Length + 16;
        bytes.RemoveRange(keysEnd, 4);
        bytes[8] = 1;
        File.WriteAllBytes(path, bytes.ToArray());

        var back = RaceRecordingFile.Read(path);
        Assert.Null(back.Ghost);
        Assert.Equal(recording.Steps, back.Steps);
    }

    [Fact]
    public void A_step_that_read_no_input_is_kept_as_zero_and_the_first_reading_in_a_step_stands()
    {
        var r = new RaceRecording { Scene = "s" };
        // Noting step 2 in an empty recording first fills steps 0 and 1 with zero input. The
        // second call for step 2 changes nothing.
        r.NoteStep(2, new DrivingInput(1f, 0f, false));
        r.NoteStep(2, new DrivingInput(-1f, 0f, true));
        Assert.Equal([default, default, new DrivingInput(1f, 0f, false)], r.Steps);
    }

    [Fact]
    public void A_file_cut_anywhere_is_refused_with_where_it_ends()
    {
        var bytes = File.ReadAllBytes(Written());
        var cut = Path.Combine(dir, "cut.rec");
        // Tries each length from an empty file to one byte short of the whole; which of the three
        // messages appears depends on where the cut falls.
        for (int length = 0; length < bytes.Length; length++)
        {
            File.WriteAllBytes(cut, bytes[..length]);
            var ex = Assert.Throws<RecordingFileException>(() => RaceRecordingFile.Read(cut));
            Assert.Contains("cut.rec", ex.Message);
            Assert.True(ex.Message.Contains("cut short") || ex.Message.Contains("not a Pitstake recording") || ex.Message.Contains("end mark"),
                $"{length} bytes: {ex.Message}");
        }
    }

    [Theory]
    [InlineData("magic", "not a Pitstake recording")]
    [InlineData("version", "format version 9; this game reads versions 1 to 2")]
    [InlineData("brake", "impossible input")]
    [InlineData("trailing", "bytes after its end mark")]
    [InlineData("count", "count of frames")]
    public void A_damaged_file_is_refused_with_the_fault(string damage, string message)
    {
        var path = Written();
        var bytes = File.ReadAllBytes(path).ToList();
        // Where the frame count starts: the older keys end at 39, then come 4 bytes of ghost
        // length and the 3 ghost bytes, which makes 46.
        int header = 8 + 2 + 4 + 1 + "testnet2".Length + 16 + 4 + 3;
        switch (damage)
        {
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[8] = 9; break;
            // The highest byte of the little-endian frame count, which now claims over two billion
            // frames. The reader must refuse that count.
            case "count": bytes[header + 3] = 0x7f; break;
            // The last step's brake byte, just before the end mark.
            case "brake": bytes[^5] = 2; break;
            case "trailing": bytes.Add(0); break;
        }
        File.WriteAllBytes(path, bytes.ToArray());

        var ex = Assert.Throws<RecordingFileException>(() => RaceRecordingFile.Read(path));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_file_says_it_cannot_be_read()
    {
        // The failed file access has to surface as a RecordingFileException too, so callers need
        // to catch only one type.
        var ex = Assert.Throws<RecordingFileException>(() => RaceRecordingFile.Read(Path.Combine(dir, "none.rec")));
        Assert.Contains("cannot be read", ex.Message);
    }
}
