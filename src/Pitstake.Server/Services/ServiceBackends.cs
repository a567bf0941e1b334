namespace Pitstake.Server.Services;

/// <summary>
/// Where a server keeps what the games services hold, opened from the <c>--db</c> value: a file
/// path is one server's SQLite file; a <c>postgres://USER[:PASS]@HOST[:PORT]/DB</c> URI is a
/// PostgreSQL database that several servers may share.
/// </summary>
public sealed class ServiceBackends : IDisposable
{
    private ServiceBackends(IServiceStore store, string description)
    {
        Store = store;
        Description = description;
    }

    public IServiceStore Store { get; }

    /// <summary>What the start line names: the SQLite file or the PostgreSQL server and database.</summary>
    public string Description { get; }

    /// <summary>
    /// Opens the store. A SQLite file another server holds is a <see cref="StoreInUseException"/>; a
    /// malformed URI a <see cref="FormatException"/>; a PostgreSQL server that cannot be reached or
    /// used a <see cref="BackendUnavailableException"/>.
    /// </summary>
    public static async Task<ServiceBackends> OpenAsync(string db, TimeProvider clock)
    {
        if (!PostgresUri.IsPostgres(db))
            return new ServiceBackends(new SqliteServiceStore(db), $"database {Path.GetFullPath(db)}");
        string connection = PostgresUri.ToConnectionString(db);
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        var store = await PostgresServiceStore.OpenAsync(connection, clock);
        return new ServiceBackends(store, $"database postgres {builder.Host}:{builder.Port}/{builder.Database}");
    }

    public void Dispose() => Store.Dispose();
}
