/*
 * Launches the server assembly with dotnet and collects its stdout and stderr in two queues,
 * filled by the process's reader callbacks while the test thread polls them. WaitForLine is the
 * way to wait for a start-up step, and UdpPort and HttpUrl build on it, so reading either blocks
 * until the server has printed that line. Dispose kills a process that is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>A server process of the test, its output kept line by line, and its UDP and HTTP ports read from its start lines.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();

    public NodeProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        process = Process.Start(info)!;
        // Handlers are attached before reading begins, so no line is missed. A null Data marks the
        // end of the stream and is not queued.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lines.Enqueue(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) errors.Enqueue(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public IReadOnlyCollection<string> Lines => lines;

    public string Output => string.Join("\n", lines) + "\n--- stderr\n" + string.Join("\n", errors);

    public string Errors => string.Join("\n", errors);

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The first line starting so, once it has come; fails after <paramref name="patience"/> or when the process ends first.</summary>
    public string WaitForLine(string start, TimeSpan? patience = null)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            if (lines.FirstOrDefault(l => l.Contains(start, StringComparison.Ordinal)) is { } line) return line;
            // The queue is searched again after the exit is seen: a line that came in between the
            // two checks is returned on the next turn instead of failing the test.
            if (process.HasExited && lines.All(l => !l.Contains(start, StringComparison.Ordinal)))
                Assert.Fail($"the node exited ({process.ExitCode}) before '{start}':\n{Output}");
            Assert.True(until.Elapsed < (patience ?? TimeSpan.FromSeconds(60)), $"no '{start}' from the node:\n{Output}");
            Thread.Sleep(10);
        }
    }

    public int UdpPort => int.Parse(WaitForLine("relay listening on udp ").Split(':')[1].Split(' ')[0], CultureInfo.InvariantCulture);

    public Uri HttpUrl => new(WaitForLine("http listening on ")["http listening on ".Length..].Trim());

    /// <summary>
    /// Needs a kill command on the path. It waits for that command only, so the node may still be
    /// running on return; follow it with WaitForExit.
    /// </summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
