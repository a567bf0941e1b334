using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;

namespace Pitstake.Server.Cli;

/// <summary>
/// Reads the server's command line. Every option is one row of <see cref="Options"/>: the parser, the usage text
/// and the option table of docs/command-line.md all come from it, so they cannot drift apart.
/// </summary>
public static class CommandLine
{
    /// <summary>One option: its name, what its value looks like, what it does, and how it changes the options (null: a bad value).</summary>
    public sealed record OptionRow(string Name, string? Value, string Help, Func<ServerOptions, string, ServerOptions?> Apply);

    private const string Intro = """
        Pitstake relay server: matches players into rooms and relays their messages over UDP, and
        serves the games services (players, leaderboard, adverts) over HTTP.

        Usage: dotnet run --project src/Pitstake.Server -- [options]
        """;

    private const string Outro = """
        More on --pending, --splits, --signups and --relay-core ("below") in docs/command-line.md.

        Logs one line per connect, room created, join, leave, disconnect and refused message class.
        Ctrl-C or SIGTERM tells every client the server is closing, closes cleanly and exits 0; a
        cluster node drains first (see docs/server.md).
        """;

    public static readonly IReadOnlyList<OptionRow> Options =
    [
        new("--port", "N", "UDP port (default 5055; 0 picks a free one)",
            (o, v) => Port(v) is int p ? o with { Port = p } : null),
        new("--bind", "ADDR", "address to listen on (default 0.0.0.0, every IPv4 interface; 127.0.0.1 for this machine only)",
            (o, v) => IPAddress.TryParse(v, out var ip) ? o with { Bind = ip } : null),
        new("--app-id", "ID", "application id a client must send to be served (default \"pitstake\", the game's own)",
            (o, v) => v.Length > 0 ? o with { Settings = o.Settings with { AppId = v } } : null),
        new("--app-version", "V", "application version a client must send to be served (default \"1\", the game's own)",
            (o, v) => v.Length > 0 ? o with { Settings = o.Settings with { AppVersion = v } } : null),
        new("--max-rate", "N", "messages per second one client may send (default 100, with a burst of twice that)",
            (o, v) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate >= 1
                ? o with { Settings = o.Settings with { MessagesPerSecond = rate, MessageBurst = (int)Math.Ceiling(rate * 2) } } : null),
        new("--per-address", "N", "connections one address may hold at once, pending or established (default 32); past it a connect is refused",
            (o, v) => Positive(v, out int n) ? o with { Settings = o.Settings with { MaxConnectionsPerAddress = n } } : null),
        new("--connect-rate", "N,B", "new connections one address may open per second, over a burst of B (default `1,10`); past it a connect is refused",
            (o, v) => Numbers(v, 2) is [var perSecond, var burst]
                ? o with { Settings = o.Settings with { ConnectsPerAddressPerSecond = perSecond, ConnectBurstPerAddress = burst } } : null),
        new("--pending", "N,M,S", "connects not yet followed by any message: at most N in all, M per address, and each dropped unannounced after S seconds (default `2000,8,3`); how the bound in all gives way is below",
            (o, v) => Numbers(v, 3) is [var total, var each, var seconds]
                ? o with { Settings = o.Settings with { MaxPendingConnects = total, MaxPendingPerAddress = each, PendingTimeout = TimeSpan.FromSeconds(seconds) } } : null),
        new("--unacked", "N", "reliable messages the server may hold queued for a client that does not acknowledge them; past it the client is disconnected (default 256)",
            (o, v) => Positive(v, out int n) ? o with { Settings = o.Settings with { MaxUnacknowledgedMessages = n } } : null),
        new("--splits", "N,M", "messages split into parts that are half received: N per connection (past it, disconnected) and M over all connections (past it, new parts are dropped until the sender sends them again) (default `8,2000`)",
            (o, v) => Numbers(v, 2) is [var perConnection, var total]
                ? o with { Settings = o.Settings with { MaxUnfinishedSplitPerConnection = perConnection, MaxUnfinishedSplitTotal = total } } : null),
        new("--http-port", "N", "TCP port of the games services' HTTP API (default 5056; 0 picks a free one), on `--bind` too",
            (o, v) => Port(v) is int p ? o with { Services = o.Services with { HttpPort = p } } : null),
        new("--db", "PATH|URL", "the games services' database: a SQLite file (default `pitstake-server.db` in the working directory), or `postgres://USER[:PASS]@HOST[:PORT]/DB` for PostgreSQL (a cluster's nodes share one)",
            Database),
        new("--score-posts", "N", "score posts one player may make per 10 s (default 10)",
            (o, v) => Positive(v, out int n) ? o with { Services = o.Services with { PostsPerWindow = n } } : null),
        new("--signups", "N", "new players one address may create per minute (default 30; an address block may make twice that, see below)",
            (o, v) => Positive(v, out int n) ? o with { Services = o.Services with { SignupsPerMinute = n } } : null),
        new("--http-yield", "yes|no", "serve HTTP on threads of lower priority (nice 10) so the relay's loop gets a core first (default yes; Linux only)",
            (o, v) => v is "yes" or "no" ? o with { Services = o.Services with { YieldToRelay = v == "yes" } } : null),
        new("--relay-core", "auto|off", "auto: the relay's loop takes a core of its own while it has clients, when the server may use two or more (default auto; Linux only; below)",
            (o, v) => v is "auto" or "off" ? o with { PinRelayCore = v == "auto" } : null),
        new("--cluster", "redis=HOST:PORT", "run as one node of a cluster whose nodes share this Redis (membership, ranks, one-use tokens); needs a `postgres://` `--db`, `--advertise` and `--cluster-key-file`. Without it the server is one process alone on its SQLite file",
            (o, v) => Redis(v) is { } r ? o with { Cluster = o.Cluster with { Redis = r } } : null),
        new("--advertise", "HOST", "the host name or address clients reach this node by, sent in the redirects to its rooms (not 0.0.0.0)",
            (o, v) => Advertised(v) ? o with { Cluster = o.Cluster with { Advertise = v } } : null),
        new("--silo-port", "N", "TCP port the nodes of a cluster talk to each other on (default 11111)",
            (o, v) => Port(v) is int p and > 0 ? o with { Cluster = o.Cluster with { SiloPort = p } } : null),
        new("--cluster-key-file", "PATH", "file of the key the nodes sign seat tokens with: one line of 32 random bytes in base64 (`openssl rand -base64 32`); a second line is the previous key, still accepted while every node moves to the new one",
            (o, v) => v.Length > 0 ? o with { Cluster = o.Cluster with { KeyFile = v } } : null),
        new("--drain-timeout", "S", "on SIGTERM a cluster node takes no new rooms and waits up to S seconds for its races to finish before it closes (default 180)",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s <= 86_400
                ? o with { Cluster = o.Cluster with { DrainTimeout = TimeSpan.FromSeconds(s) } } : null),
        new("--cluster-id", "NAME", "the cluster's name, so clusters sharing a Redis keep apart (default \"pitstake\")",
            (o, v) => v.Length is > 0 and <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')
                ? o with { Cluster = o.Cluster with { ClusterId = v } } : null),
        new("--failure-detection", "fast|default", "how soon the cluster declares a node dead: fast (a crash in about 1 s, a hang in about 3 s; default) or Orleans' own timeouts (about 10 s and a minute), for networks or machines that pause for seconds",
            (o, v) => v is "fast" or "default" ? o with { Cluster = o.Cluster with { FastFailureDetection = v == "fast" } } : null),
        new("--help", null, "the option list", (o, _) => o),
    ];

    public static readonly string Usage = BuildUsage();

    /// <summary>The options, or an error to print with the usage; <paramref name="help"/> when --help was asked.</summary>
    public static ServerOptions? Parse(string[] args, out string? error, out bool help)
    {
        error = null;
        help = false;
        var options = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                help = true;
                return options;
            }
            var option = Options.FirstOrDefault(o => o.Name == arg);
            if (option is null)
            {
                error = $"unknown argument '{arg}'";
                return null;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value";
                return null;
            }
            string value = args[++i];
            if (option.Apply(options, value) is not { } next)
            {
                error = $"{arg}: '{value}' is not a valid value";
                return null;
            }
            options = next;
        }
        return Check(options, out error) ? options : null;
    }

    /// <summary>The options that only make sense together.</summary>
    private static bool Check(ServerOptions options, out string? error)
    {
        error = null;
        var cluster = options.Cluster;
        if (!options.IsCluster)
        {
            if (cluster.Advertise is not null || cluster.KeyFile is not null || cluster.SiloPort != ClusterOptions.DefaultSiloPort
                || cluster.ClusterId != ClusterOptions.DefaultClusterId || cluster.DrainTimeout != ClusterOptions.DefaultDrainTimeout || !cluster.FastFailureDetection)
                error = "--advertise, --silo-port, --cluster-key-file, --drain-timeout, --cluster-id and --failure-detection are for a cluster node: add --cluster redis=HOST:PORT";
            return error is null;
        }
        if (options.Postgres is null) error = "--cluster needs a PostgreSQL database: --db postgres://USER[:PASS]@HOST[:PORT]/DB";
        else if (cluster.Advertise is null) error = "--cluster needs --advertise HOST: the address clients reach this node by";
        else if (cluster.KeyFile is null) error = "--cluster needs --cluster-key-file PATH: the key every node signs seat tokens with";
        return error is null;
    }

    /// <summary>The markdown table of the options, as docs/command-line.md shows it.</summary>
    public static string MarkdownTable()
    {
        var text = new StringBuilder("| option | meaning |\n|---|---|\n");
        foreach (var option in Options)
            text.Append("| `").Append(Signature(option).Replace("|", "\\|")).Append("` | ").Append(option.Help.Replace("|", "\\|")).Append(" |\n");
        return text.ToString();
    }

    private static string Signature(OptionRow option) => option.Value is null ? option.Name : $"{option.Name} {option.Value}";

    private static string BuildUsage()
    {
        const int Column = 22, Width = 100;
        var text = new StringBuilder(Intro.TrimEnd()).Append("\n\n");
        foreach (var option in Options)
        {
            string signature = "  " + Signature(option);
            var words = option.Help.Replace("`", "").Split(' ');
            var line = new StringBuilder(signature.Length + 2 > Column ? signature + "\n" + new string(' ', Column) : signature.PadRight(Column));
            int used = Column;
            foreach (string word in words)
            {
                if (used > Column && used + 1 + word.Length > Width)
                {
                    text.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear().Append(' ', Column);
                    used = Column;
                }
                if (used > Column) { line.Append(' '); used++; }
                line.Append(word);
                used += word.Length;
            }
            text.Append(line.ToString().TrimEnd()).Append('\n');
        }
        return text.Append('\n').Append(Outro.TrimEnd()).ToString();
    }

    private static ServerOptions? Database(ServerOptions options, string value)
    {
        if (value.Length == 0) return null;
        if (!value.StartsWith("postgres://", StringComparison.Ordinal) && !value.StartsWith("postgresql://", StringComparison.Ordinal))
            return options with { Services = options.Services with { DatabasePath = value }, Postgres = null };
        return PostgresConnectionString(value) is { } connection
            ? options with { Postgres = connection, Services = options.Services with { DatabasePath = value } }
            : null;
    }

    /// <summary>
    /// The connection string of a <c>postgres://USER[:PASS]@HOST[:PORT]/DB</c> address (the client library takes
    /// key=value pairs only), or null when it is not one.
    /// </summary>
    public static string? PostgresConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql")) return null;
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (uri.Host.Length == 0 || uri.UserInfo.Length == 0 || database.Length == 0 || database.Contains('/') || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return null;
        string[] user = uri.UserInfo.Split(':', 2);
        var builder = new DbConnectionStringBuilder
        {
            ["Host"] = uri.Host.Trim('[', ']'),
            ["Port"] = (uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port).ToString(CultureInfo.InvariantCulture),
            ["Username"] = Uri.UnescapeDataString(user[0]),
            ["Database"] = database,
        };
        if (user.Length == 2) builder["Password"] = Uri.UnescapeDataString(user[1]);
        return builder.ConnectionString;
    }

    private static string? Redis(string value)
    {
        if (!value.StartsWith("redis=", StringComparison.Ordinal)) return null;
        string address = value["redis=".Length..];
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || Port(address[(colon + 1)..]) is not int port || port == 0) return null;
        string host = address[..colon];
        return Uri.CheckHostName(host.Trim('[', ']')) == UriHostNameType.Unknown ? null : address;
    }

    private static bool Advertised(string host) =>
        Uri.CheckHostName(host) != UriHostNameType.Unknown
        && !(IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)));

    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535 ? port : null;

    private static bool Positive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    /// <summary>Exactly <paramref name="count"/> whole numbers of at least 1, comma-separated; null otherwise.</summary>
    private static int[]? Numbers(string text, int count)
    {
        string[] parts = text.Split(',');
        if (parts.Length != count) return null;
        var values = new int[count];
        for (int i = 0; i < count; i++)
            if (!Positive(parts[i], out values[i])) return null;
        return values;
    }
}
