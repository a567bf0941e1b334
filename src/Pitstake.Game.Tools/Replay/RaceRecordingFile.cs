using System.Text;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Replay;

/// <summary>
/// The recording on disk, little-endian binary: a magic word and the format version, the seed, the scene,
/// the four race keys, the ghost run the race showed (version 2 on; a length of −1 when none), the frame lengths, the steps' inputs (two floats and a brake byte each) and an end
/// mark, so a file cut short is told from a whole one.
/// </summary>
public static class RaceRecordingFile
{
    public const ushort Version = 2;

    /// <summary>The oldest format still read: version 1 carried no ghost.</summary>
    public const ushort OldestVersion = 1;

    // A ghost file is a few tens of kilobytes; anything near this is damage.
    private const int MaxGhostBytes = 16 * 1024 * 1024;
    private static readonly byte[] Magic = "PSTKREC\n"u8.ToArray();
    private static readonly byte[] EndMark = "END\n"u8.ToArray();

    // Far above any real run (a day of frames), so a damaged count is refused before it allocates.
    private const int MaxCount = 60 * 60 * 60 * 24;

    public static void Write(string path, RaceRecording recording)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
        using (var w = new BinaryWriter(stream, Encoding.UTF8))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(recording.Seed);
            w.Write(recording.Scene);
            w.Write(recording.PlayerId);
            w.Write(recording.OtherId);
            w.Write(recording.Train);
            w.Write(recording.Online);
            w.Write(recording.Ghost?.Length ?? -1);
            if (recording.Ghost is { } ghost) w.Write(ghost);
            w.Write(recording.FrameSeconds.Count);
            foreach (float dt in recording.FrameSeconds) w.Write(dt);
            w.Write(recording.Steps.Count);
            foreach (var s in recording.Steps)
            {
                w.Write(s.Vertical);
                w.Write(s.Horizontal);
                w.Write(s.Brake ? (byte)1 : (byte)0);
            }
            w.Write(EndMark);
        }
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Reads a recording; anything wrong with the file is a <see cref="RecordingFileException"/> naming the file and the fault.</summary>
    public static RaceRecording Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RecordingFileException($"the recording '{path}' cannot be read: {ex.Message}");
        }
        string part = "the header";
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (bytes.Length < Magic.Length || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw Bad(path, "it is not a Pitstake recording");
            ushort version = r.ReadUInt16();
            if (version < OldestVersion || version > Version) throw Bad(path, $"it is of format version {version}; this game reads versions {OldestVersion} to {Version}");
            int seed = r.ReadInt32();
            string scene = r.ReadString();
            int playerId = r.ReadInt32(), otherId = r.ReadInt32(), train = r.ReadInt32(), online = r.ReadInt32();
            byte[]? ghost = null;
            if (version >= 2)
            {
                part = "the ghost run";
                int length = r.ReadInt32();
                if (length < -1 || length > MaxGhostBytes) throw Bad(path, $"its ghost run's length ({length}) is impossible");
                if (length >= 0)
                {
                    ghost = r.ReadBytes(length);
                    if (ghost.Length != length) throw new EndOfStreamException();
                }
            }
            part = "the frame lengths";
            int frames = Count(r, path, "frames");
            var frameSeconds = new List<float>(frames);
            for (int i = 0; i < frames; i++)
            {
                part = $"the frame lengths (at frame {i} of {frames})";
                float dt = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f) throw Bad(path, $"frame {i} has the length {dt}");
                frameSeconds.Add(dt);
            }
            part = "the step inputs";
            int steps = Count(r, path, "steps");
            var inputs = new List<DrivingInput>(steps);
            for (int i = 0; i < steps; i++)
            {
                part = $"the step inputs (at step {i} of {steps})";
                float v = r.ReadSingle(), h = r.ReadSingle();
                byte brake = r.ReadByte();
                if (!float.IsFinite(v) || !float.IsFinite(h) || brake > 1) throw Bad(path, $"step {i} holds an impossible input");
                inputs.Add(new DrivingInput(v, h, brake == 1));
            }
            part = "the end mark";
            if (!r.ReadBytes(EndMark.Length).AsSpan().SequenceEqual(EndMark)) throw Bad(path, "its end mark is missing or damaged");
            if (r.BaseStream.Position != bytes.Length) throw Bad(path, "it has bytes after its end mark");
            return new RaceRecording
            {
                Seed = seed,
                Scene = scene,
                PlayerId = playerId,
                OtherId = otherId,
                Train = train,
                Online = online,
                Ghost = ghost,
                FrameSeconds = frameSeconds,
                Steps = inputs,
            };
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, $"it is cut short: it ends in {part}");
        }
        catch (FormatException)
        {
            throw Bad(path, $"{part} is damaged");
        }
    }

    private static int Count(BinaryReader r, string path, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxCount) throw Bad(path, $"its count of {what} ({n}) is impossible");
        return n;
    }

    private static RecordingFileException Bad(string path, string why) => new($"the recording '{path}' cannot be replayed: {why}");
}
