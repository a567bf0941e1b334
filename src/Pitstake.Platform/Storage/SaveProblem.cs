namespace Pitstake.Platform.Storage;

/// <summary>
/// Why a store cannot save right now: what kind of trouble, the file it is about, and the system's own
/// words for it. What the store holds stays in memory meanwhile.
/// </summary>
public sealed record SaveProblem(SaveProblemKind Kind, string FilePath, string Reason);
