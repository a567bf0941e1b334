using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// A best run on disk, one small file per track in the data folder's "ghosts" folder, little-endian binary:
/// a magic word and the format version, the track and the car, the step and sample spacing, the time, the
/// poses, and a checksum over all of it, so a file cut short or damaged is told from a whole one. Written
/// through a temporary file and a rename: a crash leaves the old run or the new, never half of one.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    private static readonly byte[] Magic = "PSTKGHST"u8.ToArray();

    // An hour of poses at one a physics step: far above any race, so a damaged count is refused before it allocates.
    private const int MaxPoses = 60 * 60 * 50;

    public static string PathFor(string dataDir, string track) => Path.Combine(dataDir, FolderName, track + Extension);

    public static byte[] Encode(GhostRun run)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(run.Track);
            w.Write(run.Car);
            w.Write(run.StepSeconds);
            w.Write(run.SampleSteps);
            w.Write(run.FinishSeconds);
            w.Write(run.Poses.Count);
            foreach (var (p, q) in run.Poses)
            {
                w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
            }
        }
        var body = stream.ToArray();
        var bytes = new byte[body.Length + sizeof(ulong)];
        body.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(body.Length), Checksum(body));
        return bytes;
    }

    /// <summary>Reads a run; anything wrong with the bytes is a <see cref="FormatException"/> saying what.</summary>
    public static GhostRun Decode(ReadOnlySpan<byte> bytes, string track)
    {
        if (bytes.Length < Magic.Length + sizeof(ushort) + sizeof(ulong) || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new FormatException("it is not a ghost file");
        var body = bytes[..^sizeof(ulong)];
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(bytes[^sizeof(ulong)..]);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(Magic.Length, sizeof(ushort)));
        if (version != Version) throw new FormatException($"it is of format version {version}; this game reads version {Version}");
        if (stored != Checksum(body)) throw new FormatException("its checksum does not match: it is damaged or cut short");
        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            r.ReadBytes(Magic.Length + sizeof(ushort));
            string fileTrack = r.ReadString();
            if (fileTrack != track) throw new FormatException($"it holds a run on \"{fileTrack}\", not on \"{track}\"");
            string car = r.ReadString();
            float step = r.ReadSingle();
            int sampleSteps = r.ReadInt32();
            float finish = r.ReadSingle();
            int count = r.ReadInt32();
            if (!(step > 0f && step <= 0.1f)) throw new FormatException($"its physics step {step} s is impossible");
            if (sampleSteps < 1 || sampleSteps > 50) throw new FormatException($"its sample spacing of {sampleSteps} steps is impossible");
            if (count < 2 || count > MaxPoses) throw new FormatException($"its count of poses ({count}) is impossible");
            var run = new GhostRun(fileTrack, car, step, sampleSteps) { FinishSeconds = finish };
            if (!(finish > 0f) || finish > run.SampleSeconds * count + 1.0) throw new FormatException($"its time {finish} s does not fit its {count} poses");
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(p.X + p.Y + p.Z) || !(MathF.Abs(q.Length() - 1f) < 1e-3f))
                    throw new FormatException($"pose {i} is impossible");
                run.Poses.Add((p, q));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("it has bytes after its last pose");
            return run;
        }
        catch (EndOfStreamException)
        {
            throw new FormatException("it is cut short");
        }
    }

    /// <summary>
    /// The run kept for <paramref name="track"/>, or null when there is none; a file that cannot be read is
    /// left where it is, ignored, and said so in one log line.
    /// </summary>
    public static GhostRun? Load(Engine engine, string track, out byte[]? bytes)
    {
        bytes = null;
        string path = PathFor(engine.DataDir, track);
        if (!File.Exists(path)) return null;
        try
        {
            var read = File.ReadAllBytes(path);
            var run = Decode(read, track);
            bytes = read;
            return run;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            engine.Log.Warning($"Best run on {track}: {path} is ignored: {ex.Message}.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="run"/> as the best on its track; a failed write is logged and loses only the new run.</summary>
    public static bool Save(Engine engine, GhostRun run)
    {
        string path = PathFor(engine.DataDir, run.Track);
        try
        {
            AtomicFile.Write(path, Encode(run));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"Best run on {run.Track}: could not keep it in {path}: {ex.Message}.");
            return false;
        }
    }

    /// <summary>FNV-1a, 64 bits: enough to tell a damaged file, with nothing to install.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }
}
