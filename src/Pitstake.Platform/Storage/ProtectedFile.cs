using System.Text.Json;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Storage;

/// <summary>
/// One of the player's files that must never be lost, and everything that can go wrong with it: a read
/// that fails (a lock, an I/O error), content that does not parse, a write that fails. The store that
/// owns it only parses and serialises; this type decides when the file may be written.
/// </summary>
/// <remarks>
/// <para>Writes go through <see cref="AtomicFile"/>, so a crash or a full disk leaves the previous file whole.</para>
/// <para>Content that does not parse is copied aside (<see cref="UnreadableFile"/>) before anything writes over it.</para>
/// <para>A file that is there but cannot be read, or a damaged one that could not be copied aside, is never
/// written over: each save tries the read (or the copy) again first, and is refused while that still fails.</para>
/// <para><see cref="Status"/> says why saves fail, for whoever tells the player; the log says it once.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class ProtectedFile
{
    private readonly string owner;
    private readonly string held;
    private readonly ContentReader reader;
    private readonly Log log;

    /// <summary>The file is there but could not be read: it must not be written over.</summary>
    private bool readFailed;
    /// <summary>The file is damaged and no copy of it exists yet: it must not be written over.</summary>
    private bool notKeptAside;

    /// <summary>
    /// Takes the content of the file into the owner's memory. It throws <see cref="JsonException"/> (or the
    /// reader's <see cref="InvalidOperationException"/>) when the content does not parse; what memory held
    /// must then be left as it was.
    /// </summary>
    /// <returns>True when what memory held was replaced by the file's content rather than merged with it: a
    /// save waiting on a late read then has nothing of its own left to write.</returns>
    public delegate bool ContentReader(byte[] content);

    /// <param name="path">The file.</param>
    /// <param name="owner">What the log lines start with: "Profile", "Preferences".</param>
    /// <param name="held">What memory holds meanwhile, for the log: "the profile", "the settings".</param>
    /// <param name="reader">The owner's parser.</param>
    /// <param name="log">Where problems are told.</param>
    public ProtectedFile(string path, string owner, string held, ContentReader reader, Log log)
    {
        Path = path;
        this.owner = owner;
        this.held = held;
        this.reader = reader;
        this.log = log;
        Status = new SaveStatus(log);
        AtomicFile.RemoveLeftovers(Path);
    }

    public string Path { get; }

    /// <summary>Whether saves reach the file, and why not.</summary>
    public SaveStatus Status { get; }

    /// <summary>Where the damaged file was last copied; null while none was.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Reads the file into the owner's memory, or tells why it could not.</summary>
    public ReadOutcome Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                // Nothing there, so nothing a write could lose.
                readFailed = false;
                notKeptAside = false;
                Status.Clear(SaveProblemKind.CannotRead, $"{owner}: {Path} can be read again.");
                Status.Clear(SaveProblemKind.CannotKeepAside, $"{owner}: {Path} may be written again.");
                return ReadOutcome.Missing;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            readFailed = true;
            Status.Block(SaveProblemKind.CannotRead, Path, ex.Message,
                $"{owner}: cannot read {Path}: {Reason(ex)}. Playing on {held} in memory; nothing is saved over the file until it can be read.");
            return ReadOutcome.Unreadable;
        }
        readFailed = false;
        Status.Clear(SaveProblemKind.CannotRead, $"{owner}: {Path} can be read again.");
        bool replaced;
        try
        {
            replaced = reader(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            log.Error($"{owner}: {Path} does not parse: {Reason(ex)}. Playing on {held} in memory.");
            KeepAside();
            return ReadOutcome.Damaged;
        }
        // A sound file has nothing left to keep aside, whatever an earlier read found.
        notKeptAside = false;
        Status.Clear(SaveProblemKind.CannotKeepAside, $"{owner}: {Path} may be written again.");
        return replaced ? ReadOutcome.Replaced : ReadOutcome.Merged;
    }

    /// <summary>
    /// Writes what <paramref name="content"/> makes, unless that would lose something: a file that could not be
    /// read is read again first (and if it now replaces what memory held, nothing is written), and a damaged
    /// file is copied aside first. A refused or failed save is counted in <see cref="Status"/>.
    /// </summary>
    /// <param name="content">The whole file, made after any late read, so it holds what that read brought in.</param>
    /// <returns>True when the file now holds the content.</returns>
    public bool Save(Func<ReadOnlySpan<byte>> content)
    {
        if (readFailed)
        {
            // The lock may be gone by now. Whatever the file holds is then the player's and must come first.
            var late = Read();
            if (late == ReadOutcome.Unreadable)
            {
                Status.CountUnsaved();
                return false;
            }
            if (late == ReadOutcome.Replaced)
            {
                log.Warning($"{owner}: {Path} could be read at last; what it holds replaces {held} played on meanwhile, whose changes are not saved.");
                Status.CountUnsaved();
                return false;
            }
        }
        if (notKeptAside) KeepAside();
        if (notKeptAside)
        {
            Status.CountUnsaved();
            return false;
        }
        try
        {
            AtomicFile.Write(Path, content());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Status.Block(SaveProblemKind.CannotWrite, Path, ex.Message,
                $"{owner}: cannot write {Path}: {Reason(ex)}. The previous file is kept; changes stay in memory until a save succeeds.");
            Status.CountUnsaved();
            return false;
        }
        Status.Clear(SaveProblemKind.CannotWrite, $"{owner}: {Path} is written again.");
        return true;
    }

    private void KeepAside()
    {
        try
        {
            if (!File.Exists(Path))
            {
                // The damaged file went away meanwhile: nothing is left that a write could lose.
                notKeptAside = false;
                Status.Clear(SaveProblemKind.CannotKeepAside, $"{owner}: {Path} may be written again.");
                return;
            }
            string kept = UnreadableFile.KeepAside(Path);
            notKeptAside = false;
            KeptAsidePath = kept;
            log.Warning($"{owner}: the unreadable file is kept as {kept}; the next save replaces {Path}.");
            Status.Clear(SaveProblemKind.CannotKeepAside, $"{owner}: {Path} may be written again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notKeptAside = true;
            Status.Block(SaveProblemKind.CannotKeepAside, Path, ex.Message,
                $"{owner}: cannot copy the unreadable {Path} aside: {Reason(ex)}. Nothing is saved over it until it can be.");
        }
    }

    /// <summary>The system's words for a failure, without the full stop that the log line adds itself.</summary>
    private static string Reason(Exception ex) => ex.Message.TrimEnd('.');
}
