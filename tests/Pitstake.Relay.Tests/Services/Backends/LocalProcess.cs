using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pitstake.Relay.Tests.Services.Backends;

/// <summary>Helpers for the database servers the tests start on this machine.</summary>
internal static class LocalProcess
{
    /// <summary>A TCP port nothing listens on just now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The full path of a program on PATH or in one of the folders given, or null.</summary>
    public static string? Find(string name, params string[] folders)
    {
        var paths = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(folders);
        return paths.Where(p => p.Length > 0).Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>Runs a program to its end; its output when it fails.</summary>
    public static void Run(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} did not finish in a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}): {output.Result} {errors.Result}");
    }

    /// <summary>Waits until something accepts TCP connections on the port.</summary>
    public static void WaitForPort(int port, Process? process = null)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (process is { HasExited: true }) throw new InvalidOperationException($"the server for port {port} exited with {process.ExitCode}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        throw new TimeoutException($"nothing listens on port {port} after 20 s");
    }
}
