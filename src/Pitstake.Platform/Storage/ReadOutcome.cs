namespace Pitstake.Platform.Storage;

/// <summary>What a read of a <see cref="ProtectedFile"/> found.</summary>
public enum ReadOutcome
{
    /// <summary>There is no file yet.</summary>
    Missing,

    /// <summary>The file was read and its content replaced what memory held.</summary>
    Replaced,

    /// <summary>The file was read and its content was merged with what memory held (or was empty).</summary>
    Merged,

    /// <summary>The file is there but could not be read; it is not written over until it can be.</summary>
    Unreadable,

    /// <summary>The file did not parse; it is copied aside (or kept from being written over until it can be).</summary>
    Damaged,
}
