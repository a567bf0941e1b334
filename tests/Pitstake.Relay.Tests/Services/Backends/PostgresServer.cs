using Npgsql;

namespace Pitstake.Relay.Tests.Services.Backends;

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder on a free port, run as the postgres user
/// when the tests run as root (PostgreSQL refuses root). Durability is off: it only has to be fast.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private static readonly string[] Folders = Directory.Exists("/usr/lib/postgresql")
        ? [.. Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin"))]
        : [];

    private readonly string folder;
    private readonly string pgCtl;
    private int databases;

    /// <summary>Why the tests cannot start PostgreSQL here, or null when they can.</summary>
    public static string? Missing =>
        LocalProcess.Find("initdb", Folders) is null || LocalProcess.Find("pg_ctl", Folders) is null
            ? "PostgreSQL's initdb and pg_ctl are not installed (apt-get install postgresql)"
            : Environment.UserName == "root" && LocalProcess.Find("runuser") is null ? "running as root without runuser to start PostgreSQL as postgres" : null;

    public PostgresServer()
    {
        string initdb = LocalProcess.Find("initdb", Folders)!;
        pgCtl = LocalProcess.Find("pg_ctl", Folders)!;
        folder = Directory.CreateTempSubdirectory("pitstake-pg-").FullName;
        Port = LocalProcess.FreePort();
        if (AsRoot) LocalProcess.Run("chown", "postgres:postgres", folder);
        As(initdb, "-D", Data, "--no-sync", "-A", "trust", "-U", "postgres", "-E", "UTF8");
        Start();
    }

    public int Port { get; }

    private static bool AsRoot => Environment.UserName == "root";

    private string Data => Path.Combine(folder, "data");

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database, Pooling = true }.ConnectionString;

    /// <summary>A fresh, empty database: each test gets its own.</summary>
    public string NewDatabase()
    {
        string name = $"t{Interlocked.Increment(ref databases)}";
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Start()
    {
        As(pgCtl, "-D", Data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300",
            "start");
    }

    /// <summary>Stops at once, as a crash would.</summary>
    public void Stop()
    {
        NpgsqlConnection.ClearAllPools();
        As(pgCtl, "-D", Data, "-m", "immediate", "-w", "stop");
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void As(string file, params string[] arguments)
    {
        if (AsRoot) LocalProcess.Run("runuser", ["-u", "postgres", "--", file, .. arguments]);
        else LocalProcess.Run(file, arguments);
    }
}
