/*
 * Starts both servers in the constructor and returns only when they can be used, so callers may
 * read the ports, the key file and the database address straight away. PostgreSQL is driven
 * through its command-line tools by Run, with As switching to the postgres user where needed;
 * Redis is held as a child process. Everything written lies under one folder, which Dispose
 * removes after stopping both servers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pitstake.ClusterBench;

/// <summary>A Redis and a PostgreSQL of the bench's own, in a temporary folder on free ports (PostgreSQL as user postgres when run as root).</summary>
internal sealed class Backends : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pitstake-clusterbench-").FullName;
    private readonly Process redis;
    private readonly string pgCtl;

    public Backends(string? redisCores)
    {
        RedisPort = FreePort();
        // Without a core list Redis may use every visible processor: with 8 of them the range
        // becomes "0-7".
        var info = new ProcessStartInfo("taskset", ["-c", redisCores ?? "0-" + (Environment.ProcessorCount - 1), "redis-server", "--port", $"{RedisPort}", "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", folder])
        { RedirectStandardOutput = true };
        redis = Process.Start(info)!;
        // Keeps emptying the redirected output; a full pipe would otherwise block Redis.
        _ = redis.StandardOutput.ReadToEndAsync();
        // Takes the first folder, in descending name order, that really holds initdb, since a
        // folder may have only client tools.
        string bin = Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).First(d => File.Exists(Path.Combine(d, "initdb")));
        pgCtl = Path.Combine(bin, "pg_ctl");
        PostgresPort = FreePort();
        // The temporary folder belongs to root at this point, and initdb running as postgres must
        // be able to create the data folder in it.
        if (AsRoot) Run("chown", "postgres:postgres", folder);
        As(Path.Combine(bin, "initdb"), "-D", Data, "--no-sync", "-A", "trust", "-U", "postgres", "-E", "UTF8");
        // The -w makes pg_ctl wait until the server accepts connections, which createdb needs on
        // the next step.
        As(pgCtl, "-D", Data, "-l", Path.Combine(folder, "pg.log"), "-w", "-o",
            $"-p {PostgresPort} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c max_connections=300", "start");
        As(Path.Combine(bin, "createdb"), "-h", "127.0.0.1", "-p", $"{PostgresPort}", "-U", "postgres", "bench");
        KeyFile = Path.Combine(folder, "cluster.key");
        File.WriteAllText(KeyFile, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)) + "\n");
        WaitForPort(RedisPort);
    }

    public int RedisPort { get; }

    public int PostgresPort { get; }

    public string KeyFile { get; }

    public string Database => $"postgres://postgres@127.0.0.1:{PostgresPort}/bench";

    private string Data => Path.Combine(folder, "data");

    private static bool AsRoot => Environment.UserName == "root";

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Asking for port 0 lets the system choose; the listener closes on return, so the server
        // can bind the port itself.
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void WaitForPort(int port)
    {
        // With 10 ms between refused attempts this gives up after about 20 s.
        for (int i = 0; i < 2000; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        throw new TimeoutException($"nothing on port {port}");
    }

    private static void As(string file, params string[] args)
    {
        if (AsRoot) Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else Run(file, args);
    }

    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {output}");
    }

    public void Dispose()
    {
        // A failed stop is passed over so that Redis is still ended and the folder still deleted.
        try { As(pgCtl, "-D", Data, "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
        if (!redis.HasExited) redis.Kill();
        redis.WaitForExit();
        Directory.Delete(folder, recursive: true);
    }
}
