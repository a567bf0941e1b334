using System.Diagnostics;

namespace Pitstake.Relay.Tests.Services.Backends;

/// <summary>A redis-server of its own on a free port, keeping nothing on disk; it can be stopped and started again mid-test.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pitstake-redis-").FullName;
    private Process? process;
    private int prefixes;

    public RedisServer()
    {
        Port = LocalProcess.FreePort();
        Start();
    }

    /// <summary>Why the tests cannot start Redis here, or null when they can.</summary>
    public static string? Missing => LocalProcess.Find("redis-server") is null ? "redis-server is not installed (apt-get install redis-server)" : null;

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>A key prefix no other test uses, so tests share the server without seeing each other's keys.</summary>
    public string NewPrefix() => $"t{Interlocked.Increment(ref prefixes)}";

    public void Start()
    {
        var info = new ProcessStartInfo(LocalProcess.Find("redis-server")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        LocalProcess.WaitForPort(Port, process);
    }

    /// <summary>Kills the server: everything it held is gone, as after a crash.</summary>
    public void Stop()
    {
        if (process is null) return;
        process.Kill();
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(folder, recursive: true);
    }
}
