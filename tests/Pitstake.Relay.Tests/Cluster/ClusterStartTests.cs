/*
 * Starts real server processes with cluster options that cannot work and checks how they end. The
 * tests hand their options to Run, which puts a fixed base in front, waits for the process to exit
 * and returns its exit code with its stderr text. Key files go to a temporary folder; xUnit builds
 * a new instance for each test, so no test sees another's key file, and Dispose deletes the
 * folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using Pitstake.Relay.Tests.Services.Backends;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>A node that cannot have what it shares with the others says so in one line and exits 2, before it takes a player.</summary>
public sealed class ClusterStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pitstake-cluster-start-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string KeyFile(string text)
    {
        string path = Path.Combine(folder, "cluster.key");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The node must stop by itself within 60 seconds; one that starts up after all fails here,
    /// with its output in the message. Code and errors are read before the using disposes the
    /// process, because a disposed Process no longer gives its exit code.
    /// </summary>
    private static (int Code, string Errors) Run(params string[] args)
    {
        using var node = new NodeProcess(["--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--relay-core", "off", .. args]);
        Assert.True(node.WaitForExit(TimeSpan.FromSeconds(60)), "the node did not stop:\n" + node.Output);
        return (node.ExitCode, node.Errors);
    }

    private static string Key => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    [Fact]
    public void A_node_without_a_postgres_database_is_told_so_with_the_usage()
    {
        var (code, errors) = Run("--cluster", "redis=127.0.0.1:6379", "--advertise", "127.0.0.1", "--cluster-key-file", "k");
        Assert.Equal(2, code);
        Assert.StartsWith("--cluster needs a PostgreSQL database", errors);
        Assert.Contains("Usage: dotnet run --project src/Pitstake.Server", errors);
    }

    [Theory]
    [InlineData("short", "not 32")]
    [InlineData("missing", "cluster.key")]
    public void A_bad_key_file_stops_the_node(string how, string said)
    {
        // Sixteen bytes make valid base64 of the wrong length, so the short case fails on size and
        // not on encoding. The missing case names a path that was never written.
        string keyFile = how == "missing" ? Path.Combine(folder, "cluster.key") : KeyFile(Convert.ToBase64String(new byte[16]));
        var (code, errors) = Run("--cluster", $"redis=127.0.0.1:{LocalProcess.FreePort()}", "--db", "postgres://u@127.0.0.1/db",
            "--advertise", "127.0.0.1", "--cluster-key-file", keyFile);
        Assert.Equal(2, code);
        Assert.StartsWith("--cluster-key-file", errors);
        Assert.Contains(said, errors);
    }

    [Fact]
    public void A_node_that_cannot_reach_redis_says_so_and_stops()
    {
        int port = LocalProcess.FreePort();
        var (code, errors) = Run("--cluster", $"redis=127.0.0.1:{port}", "--db", "postgres://u@127.0.0.1/db", "--advertise", "127.0.0.1",
            "--cluster-key-file", KeyFile(Key));
        Assert.Equal(2, code);
        Assert.StartsWith($"cannot reach Redis at 127.0.0.1:{port}", errors);
        // Blank lines are dropped first, so this allows one line of text and nothing after it.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void A_node_that_cannot_reach_postgres_says_so_and_stops()
    {
        Skip.If(RedisServer.Missing is not null, RedisServer.Missing);
        // Redis has to answer here: with both servers out of reach the node stops at the Redis
        // error, as the test above shows, and never names PostgreSQL.
        using var redis = new RedisServer();
        int port = LocalProcess.FreePort();
        var (code, errors) = Run("--cluster", "redis=" + redis.Endpoint, "--db", $"postgres://u@127.0.0.1:{port}/db", "--advertise", "127.0.0.1",
            "--cluster-key-file", KeyFile(Key), "--silo-port", LocalProcess.FreePort().ToString(CultureInfo.InvariantCulture));
        Assert.Equal(2, code);
        Assert.Contains($"127.0.0.1:{port}", errors);
        // A .NET stack frame is printed with this prefix, so a raw exception trace in the errors
        // fails the test.
        Assert.DoesNotContain("   at ", errors);
    }
}
