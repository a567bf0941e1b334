using System.Diagnostics;
using System.Globalization;

namespace Pitstake.RelayBench;

/// <summary>A server under test in its own process, pinned to given cores, with its CPU time read from /proc.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private const string HttpLine = "http listening on ";

    public ServerProcess(string cores, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("taskset", ["-c", cores, "dotnet", dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        string first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException(dll + " printed nothing");
        int colon = first.LastIndexOf(':');
        Port = int.Parse(first[(colon + 1)..].Split(' ')[0], CultureInfo.InvariantCulture);
        // the relay's games services say where they listen on the next line
        if (args.Contains("--http-port") && process.StandardOutput.ReadLine() is { } http && http.StartsWith(HttpLine, StringComparison.Ordinal))
            HttpUrl = new Uri(http[HttpLine.Length..].Trim());
        // the relay logs a line per event; keep its pipe drained
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
    }

    public int Port { get; }

    public Uri? HttpUrl { get; }

    /// <summary>User and system CPU seconds the process has used so far.</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields here start at the state (field 3): utime is field 14, stime field 15
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!process.WaitForExit(10_000)) process.Kill();
        }
        process.Dispose();
    }
}
