/*
 * Launches a server process and blocks in the constructor until its log shows the relay and the
 * cluster are up, so a constructed Node can take clients at once. Output handlers queue each log
 * line from their own threads, and WaitForLine and the bench read that queue to learn ports,
 * progress and results. Signal injects faults or asks for a shutdown, and Dispose kills whatever
 * is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Pitstake.ClusterBench;

/// <summary>One server process of the cluster under test, pinned to its cores, its log kept.</summary>
internal sealed class Node : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public Node(string cores, Backends backends, string clusterId, params string[] extra)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll");
        var info = new ProcessStartInfo("taskset", ["-c", cores, "dotnet", dll, "--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--relay-core", "off",
            "--cluster", $"redis=127.0.0.1:{backends.RedisPort}", "--db", backends.Database, "--advertise", "127.0.0.1",
            "--silo-port", Backends.FreePort().ToString(CultureInfo.InvariantCulture), "--cluster-key-file", backends.KeyFile, "--cluster-id", clusterId,
            // every client of the bench comes from one address, at a rate no one player would
            "--connect-rate", "1000,1000", "--per-address", "10000", "--pending", "2000,2000,3", .. extra])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        process = Process.Start(info)!;
        // Data is null once the stream ends, so that last event is not queued.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue("stderr: " + l); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string udp = WaitForLine("relay listening on udp ");
        Port = int.Parse(udp.Split(':')[1].Split(' ')[0], CultureInfo.InvariantCulture);
        WaitForLine("cluster '");
    }

    public int Port { get; }

    public int Pid => process.Id;

    public IReadOnlyCollection<string> Lines => lines;

    public bool HasExited => process.HasExited;

    public string WaitForLine(string part, double seconds = 60)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            // Searches the whole log from its start, so a line that came before the call matches
            // at once, and repeating a call returns the same first match.
            if (lines.FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal)) is { } line) return line;
            if (process.HasExited || until.Elapsed.TotalSeconds > seconds)
                throw new InvalidOperationException($"no '{part}' from the node:\n{string.Join("\n", lines)}");
            Thread.Sleep(5);
        }
    }

    public void Signal(string signal)
    {
        // The taskset command replaces itself with dotnet, so this process id is the server's own.
        // The name comes without its prefix: "TERM" becomes "kill -TERM".
        using var kill = Process.Start("kill", [$"-{signal}", process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    public int ExitCode => process.ExitCode;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // a stopped process takes its kill like any other
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
