using System.Globalization;
using System.Net;

namespace Pitstake.Server.Cli;

/// <summary>Reads the server's command line.</summary>
public static class CommandLine
{
    public const string Usage = """
        Pitstake relay server: matches players into rooms and relays their messages over UDP, and
        serves the games services (players, leaderboard, adverts) over HTTP.

        Usage: dotnet run --project src/Pitstake.Server -- [options]

          --port N            UDP port to listen on (default 5055; 0 picks a free one)
          --bind ADDR         address to listen on (default 0.0.0.0, every IPv4 interface)
          --app-id ID         application id clients must send (default "pitstake")
          --app-version V     application version clients must send (default "1")
          --max-rate N        messages per second a client may send (default 100, burst twice that)
          --per-address N     connections one address may hold at once (default 32)
          --connect-rate N,B  new connections one address may open per second, over a burst of B
                              (default 1,10)
          --pending N,M,S     connects not yet followed by a message: at most N in all (the oldest
                              gives way), M per address, each dropped after S seconds (default 2000,8,3)
          --unacked N         reliable messages a client may leave unacknowledged past the send
                              window before it is disconnected (default 256)
          --splits N,M        messages in parts half received: per connection (past it, disconnected)
                              and in all (past it, new parts wait) (default 8,2000)
          --http-port N       TCP port of the games services' HTTP API (default 5056; 0 picks a free one)
          --db PATH           database file of the games services (default pitstake-server.db here)
          --score-posts N     score posts a player may make per 10 s (default 10)
          --signups N         new players one address may create per minute (default 30)
          --http-yield yes|no serve HTTP on lower-priority threads so the relay gets a core first
                              (default yes; Linux only)
          --relay-core auto|off
                              auto: when the server may use two or more cores, its relay loop
                              takes one of them alone and every other thread the rest (default
                              auto; Linux only)
          --help              this text

        Logs one line per connect, room created, join, leave, disconnect and refused message class.
        Ctrl-C or SIGTERM tells every client the server is closing, closes cleanly and exits 0.
        """;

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
            if (i + 1 >= args.Length)
            {
                error = arg.StartsWith("--", StringComparison.Ordinal) ? $"{arg} needs a value" : $"unknown argument '{arg}'";
                return null;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535:
                    options = options with { Port = port };
                    break;
                case "--bind" when IPAddress.TryParse(value, out var bind):
                    options = options with { Bind = bind };
                    break;
                case "--app-id" when value.Length > 0:
                    options = options with { Settings = options.Settings with { AppId = value } };
                    break;
                case "--app-version" when value.Length > 0:
                    options = options with { Settings = options.Settings with { AppVersion = value } };
                    break;
                case "--max-rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate >= 1:
                    options = options with { Settings = options.Settings with { MessagesPerSecond = rate, MessageBurst = (int)Math.Ceiling(rate * 2) } };
                    break;
                case "--per-address" when Positive(value, out int perAddress):
                    options = options with { Settings = options.Settings with { MaxConnectionsPerAddress = perAddress } };
                    break;
                case "--connect-rate" when Numbers(value, 2) is [var perSecond, var burst]:
                    options = options with { Settings = options.Settings with { ConnectsPerAddressPerSecond = perSecond, ConnectBurstPerAddress = burst } };
                    break;
                case "--pending" when Numbers(value, 3) is [var total, var each, var seconds]:
                    options = options with
                    {
                        Settings = options.Settings with
                        {
                            MaxPendingConnects = total,
                            MaxPendingPerAddress = each,
                            PendingTimeout = TimeSpan.FromSeconds(seconds),
                        }
                    };
                    break;
                case "--unacked" when Positive(value, out int unacked):
                    options = options with { Settings = options.Settings with { MaxUnacknowledgedMessages = unacked } };
                    break;
                case "--splits" when Numbers(value, 2) is [var perConnection, var splitTotal]:
                    options = options with { Settings = options.Settings with { MaxUnfinishedSplitPerConnection = perConnection, MaxUnfinishedSplitTotal = splitTotal } };
                    break;
                case "--http-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int httpPort) && httpPort <= 65535:
                    options = options with { Services = options.Services with { HttpPort = httpPort } };
                    break;
                case "--db" when value.Length > 0:
                    options = options with { Services = options.Services with { DatabasePath = value } };
                    break;
                case "--score-posts" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int posts) && posts >= 1:
                    options = options with { Services = options.Services with { PostsPerWindow = posts } };
                    break;
                case "--signups" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int signups) && signups >= 1:
                    options = options with { Services = options.Services with { SignupsPerMinute = signups } };
                    break;
                case "--http-yield" when value is "yes" or "no":
                    options = options with { Services = options.Services with { YieldToRelay = value == "yes" } };
                    break;
                case "--relay-core" when value is "auto" or "off":
                    options = options with { PinRelayCore = value == "auto" };
                    break;
                case "--port" or "--bind" or "--app-id" or "--app-version" or "--max-rate" or "--http-port" or "--db" or "--score-posts" or "--signups"
                    or "--http-yield" or "--relay-core" or "--per-address" or "--connect-rate" or "--pending" or "--unacked" or "--splits":
                    error = $"{arg}: '{value}' is not a valid value";
                    return null;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        return options;
    }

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
