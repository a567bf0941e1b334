using System.Diagnostics;
using System.Globalization;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Pitstake.Server.Cli;

namespace Pitstake.Relay.Tests.Server;

public sealed class RelayCoreTests
{
    [Theory]
    [InlineData(new int[0], null)]
    [InlineData(new[] { 3 }, null)]
    [InlineData(new[] { 0, 1 }, 1)]
    [InlineData(new[] { 5, 6, 7, 8, 9 }, 9)]
    [InlineData(new[] { 2, 40, 9 }, 40)]
    public void The_relay_takes_the_highest_core_when_at_least_two_are_allowed(int[] allowed, int? core) =>
        Assert.Equal(core, RelayCorePinning.ChooseRelayCore(allowed));

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--relay-core", "off" }, false)]
    [InlineData(new[] { "--relay-core", "auto", "--http-yield", "no" }, true)]
    public void The_relay_takes_a_core_unless_told_not_to(string[] args, bool pins)
    {
        // On a refused value Parse gives null options along with the error, so the error is
        // checked before options is dereferenced.
        var options = CommandLine.Parse(args, out string? error, out _);

        Assert.Null(error);
        Assert.Equal(pins, options!.PinRelayCore);
    }

    [Theory]
    [InlineData("on")]
    [InlineData("3")]
    public void Any_other_value_is_refused(string value)
    {
        Assert.Null(CommandLine.Parse(["--relay-core", value], out string? error, out _));
        Assert.Contains("--relay-core", error);
    }

    /// <summary>
    /// Idle, the rest of the server may use every core; with a client connected the relay's core is
    /// its own within a sweep, and freed again once the client has gone.
    /// </summary>
    [Fact]
    public void The_server_keeps_its_relay_loop_on_a_core_no_other_thread_of_it_may_use_while_it_has_clients()
    {
        if (!OperatingSystem.IsLinux()) return;
        int[] allowed = AllowedCores("/proc/self/status");
        var folder = Directory.CreateTempSubdirectory("pitstake-relay-core-");
        using var server = Process.Start(new ProcessStartInfo("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--http-port", "0",
                "--db", Path.Combine(folder.FullName, "services.db")])
        {
            RedirectStandardOutput = true,
        })!;
        try
        {
            string? line;
            int udpPort = 0;
            while ((line = server.StandardOutput.ReadLine()) is not null && !line.StartsWith("relay loop ", StringComparison.Ordinal))
            {
                const string Udp = "relay listening on udp 127.0.0.1:";
                if (line.StartsWith(Udp, StringComparison.Ordinal)) udpPort = int.Parse(line[Udp.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
            }
            Assert.NotNull(line);
            if (allowed.Length < 2)
            {
                Assert.StartsWith("relay loop not pinned to a core: this process may use one core only", line, StringComparison.Ordinal);
                return;
            }
            int core = allowed.Max();
            Assert.Equal($"relay loop on core {core} of its own while it has clients; the rest of the server on cores "
                + $"{CpuMask.Describe(allowed[..^1])} then, on {CpuMask.Describe(allowed)} while it has none", line);
            // the relay's loop runs on the main thread, whose id is the process's
            Assert.Equal([core], AllowedCores($"/proc/{server.Id}/status"));
            Assert.All(Others(server.Id), cores => Assert.Equal(allowed, cores));

            using (var client = new UdpClientTransport("127.0.0.1", udpPort) { UpdateTimeMs = 5 })
            {
                var player = new TestPlayer(client);
                client.Connect();
                Until(() => { player.Poll(); return player.Connected; }, "the connection");
                Until(() => { player.Poll(); return Others(server.Id).All(cores => cores.AsSpan().SequenceEqual(allowed.AsSpan()[..^1])); }, "the relay's core kept");
            }
            Until(() => Others(server.Id).All(cores => cores.SequenceEqual(allowed)), "the relay's core freed");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            folder.Delete(recursive: true);
        }
    }

    private static List<int[]> Others(int pid)
    {
        var others = Directory.EnumerateDirectories($"/proc/{pid}/task")
            .Where(t => Path.GetFileName(t) != pid.ToString(CultureInfo.InvariantCulture))
            .Select(t =>
            {
                try
                {
                    return AllowedCores(Path.Combine(t, "status"));
                }
                catch (IOException)
                {
                    // a thread that ended while we looked
                    return null;
                }
            })
            .OfType<int[]>()
            .ToList();
        Assert.NotEmpty(others);
        return others;
    }

    // waits on the server's own sweep, once a second; the limit is only against a hang
    private static void Until(Func<bool> done, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"no {what} after 30 s");
            Thread.Sleep(10);
        }
    }

    // "Cpus_allowed_list:\t5-8,10" as the kernel writes it
    private static int[] AllowedCores(string status)
    {
        string list = File.ReadLines(status).First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)).Split(':')[1].Trim();
        return [.. list.Split(',').SelectMany(part =>
        {
            string[] ends = part.Split('-');
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture);
            int to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            // A part without a dash has one end, so from equals to and the range holds one core:
            // "5-8,10" gives 5, 6, 7, 8, 10.
            return Enumerable.Range(from, to - from + 1);
        })];
    }
}
