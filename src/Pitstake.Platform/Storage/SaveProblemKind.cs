namespace Pitstake.Platform.Storage;

/// <summary>Why a store does not write its file.</summary>
public enum SaveProblemKind
{
    /// <summary>The file is there but could not be read: writing now would lose what it holds.</summary>
    CannotRead,

    /// <summary>The file is damaged and no copy of it could be made: writing now would lose it.</summary>
    CannotKeepAside,

    /// <summary>The write itself failed: a folder that may not be written, a full disk.</summary>
    CannotWrite,
}
