namespace Pitstake.Server.Services;

/// <summary>Another server holds the database file.</summary>
public sealed class StoreInUseException(string path)
    : Exception($"database '{path}' is in use by another server (its lock file '{path}.lock' is held); stop that server or pick another file with --db")
{
}
