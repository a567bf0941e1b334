/*
 * Checks how the relay gets a processor core for its loop, at three levels: the choice from a list
 * of allowed cores, the command-line switch that turns pinning off, and a started server process.
 * The process test reads the kernel's per-thread affinity lists under /proc and does its checks on
 * Linux only. It needs the dotnet command on the path and the server's dll beside the test
 * assembly.
 */
using System.Diagnostics;
using System.Globalization;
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

    [Fact]
    public void The_server_keeps_its_relay_loop_on_a_core_no_other_thread_of_it_may_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A child process inherits its parent's affinity, so this process's own list is what the
        // server will have to choose from.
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
            // ReadLine gives null once the server's output closes, so a server that exits early
            // ends the loop and fails the next check.
            while ((line = server.StandardOutput.ReadLine()) is not null && !line.StartsWith("relay loop ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            if (allowed.Length < 2)
            {
                Assert.StartsWith("relay loop not pinned to a core: this process may use one core only", line, StringComparison.Ordinal);
                return;
            }
            int core = allowed.Max();
            // The kernel lists cores in ascending order, so dropping the last entry drops the
            // highest: from 5-8,10 the relay gets 10 and the rest keep 5 to 8.
            Assert.Equal($"relay loop on core {core} of its own; the rest of the server on cores {CpuMask.Describe(allowed[..^1])}", line);
            // the relay's loop runs on the main thread, whose id is the process's
            Assert.Equal([core], AllowedCores($"/proc/{server.Id}/status"));
            // Each directory under task is one thread, named by its id.
            var others = Directory.EnumerateDirectories($"/proc/{server.Id}/task")
                .Where(t => Path.GetFileName(t) != server.Id.ToString(CultureInfo.InvariantCulture))
                .Select(t => AllowedCores(Path.Combine(t, "status")))
                .ToList();
            Assert.NotEmpty(others);
            Assert.All(others, cores => Assert.Equal(allowed[..^1], cores));
        }
        finally
        {
            server.Kill();
            // The server must be gone before the folder holding its database is deleted.
            server.WaitForExit();
            folder.Delete(recursive: true);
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
