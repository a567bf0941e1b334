using Pitstake.Server.Cli;

namespace Pitstake.Relay.Tests.Server;

public sealed class ServerOptionTableTests
{
    private const string Open = "<!-- server options -->", Close = "<!-- /server options -->";

    private static string RepositoryFile(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pitstake.sln"))) return Path.Combine(dir.FullName, path);
        throw new FileNotFoundException("no Pitstake.sln above the test's folder");
    }

    [Fact]
    public void The_documented_server_options_are_the_parsers_own()
    {
        string doc = File.ReadAllText(RepositoryFile("docs/command-line.md")).ReplaceLineEndings("\n");
        int start = doc.IndexOf(Open, StringComparison.Ordinal), end = doc.IndexOf(Close, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"docs/command-line.md has no {Open} … {Close} section");
        string documented = doc[(start + Open.Length)..end].Trim('\n') + "\n";
        Assert.Equal(CommandLine.MarkdownTable(), documented);
    }

    [Fact]
    public void Every_option_is_in_the_usage_and_every_usage_line_fits()
    {
        foreach (var option in CommandLine.Options) Assert.Contains("  " + option.Name, CommandLine.Usage);
        Assert.All(CommandLine.Usage.Split('\n'), line => Assert.True(line.Length <= 100, line));
    }

    [Fact]
    public void No_options_is_one_process_on_its_sqlite_file()
    {
        var options = CommandLine.Parse([], out string? error, out _);
        Assert.Null(error);
        Assert.False(options!.IsCluster);
        Assert.Null(options.Postgres);
        Assert.Equal("pitstake-server.db", options.Services.DatabasePath);
    }

    [Fact]
    public void A_cluster_node_reads_every_cluster_option()
    {
        var options = CommandLine.Parse(["--cluster", "redis=10.0.0.5:6380", "--db", "postgres://game:s%40cret@db.example:5433/pitstake",
            "--advertise", "node1.example", "--silo-port", "12000", "--cluster-key-file", "/etc/pitstake/key", "--drain-timeout", "30",
            "--cluster-id", "eu-1", "--failure-detection", "default"], out string? error, out _);
        Assert.Null(error);
        var c = options!.Cluster;
        Assert.True(options.IsCluster);
        Assert.Equal(("10.0.0.5:6380", "node1.example", 12000, "/etc/pitstake/key", TimeSpan.FromSeconds(30), "eu-1", false),
            (c.Redis, c.Advertise, c.SiloPort, c.KeyFile, c.DrainTimeout, c.ClusterId, c.FastFailureDetection));
        Assert.Equal("host=db.example;port=5433;username=game;database=pitstake;password=s@cret", options.Postgres, ignoreCase: true);
    }

    [Theory]
    [InlineData("postgres://u@h/db", "host=h;port=5432;username=u;database=db")]
    [InlineData("postgresql://u:p;w@[::1]:6000/db", "host=::1;port=6000;username=u;database=db;password=\"p;w\"")]
    [InlineData("postgres://h/db", null)]
    [InlineData("postgres://u@h/", null)]
    [InlineData("postgres://u@h/db?sslmode=off", null)]
    [InlineData("mysql://u@h/db", null)]
    public void A_postgres_address_becomes_a_connection_string(string url, string? expected) =>
        Assert.Equal(expected, CommandLine.PostgresConnectionString(url), ignoreCase: true);

    [Theory]
    [InlineData("--db postgres://u@h/db --advertise n --cluster-key-file k", "--cluster")]
    [InlineData("--cluster redis=r:6379 --advertise n --cluster-key-file k", "PostgreSQL")]
    [InlineData("--cluster redis=r:6379 --db game.db --advertise n --cluster-key-file k", "PostgreSQL")]
    [InlineData("--cluster redis=r:6379 --db postgres://u@h/db --cluster-key-file k", "--advertise")]
    [InlineData("--cluster redis=r:6379 --db postgres://u@h/db --advertise n", "--cluster-key-file")]
    [InlineData("--cluster r:6379", "--cluster")]
    [InlineData("--cluster redis=r", "--cluster")]
    [InlineData("--cluster redis=r:70000", "--cluster")]
    [InlineData("--advertise 0.0.0.0", "--advertise")]
    [InlineData("--silo-port 0", "--silo-port")]
    [InlineData("--drain-timeout -1", "--drain-timeout")]
    [InlineData("--cluster-id a/b", "--cluster-id")]
    [InlineData("--failure-detection slow", "--failure-detection")]
    [InlineData("--failure-detection default", "for a cluster node")]
    [InlineData("--db postgres://nobody", "--db")]
    public void A_node_missing_a_piece_or_given_a_bad_value_is_refused_with_its_reason(string args, string named)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out string? error, out _));
        Assert.Contains(named, error);
    }
}
