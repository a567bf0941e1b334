using System.Diagnostics;
using System.Globalization;

namespace Pitstake.ServicesBench;

/// <summary>The real server in its own process, pinned to given cores; it tells its HTTP port on its start line.</summary>
internal sealed class ServicesProcess : IDisposable
{
    private const string HttpLine = "http listening on ";
    private readonly Process process;

    /// <param name="realLimits">Keep the server's own post and sign-up limits (for attacks) instead of lifting them.</param>
    public ServicesProcess(string cores, string dll, string database, bool realLimits = false)
    {
        string[] limits = realLimits ? [] : ["--score-posts", "100000000", "--signups", "100000000"];
        var start = new ProcessStartInfo("taskset", ["-c", cores, "dotnet", dll, "--port", "0", "--http-port", "0", "--bind", "127.0.0.1",
            "--db", database, .. limits])
        {
            RedirectStandardOutput = true,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith(HttpLine, StringComparison.Ordinal)) { }
        if (line is null) throw new InvalidOperationException("the server stopped before listening");
        Url = new Uri(line[HttpLine.Length..].Trim());
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
    }

    public Uri Url { get; }

    /// <summary>
    /// taskset replaces itself with the command it runs, so this is the server's own id.
    /// </summary>
    public int Id => process.Id;

    /// <summary>
    /// Ends the server abruptly, unlike Dispose, which sends TERM first and kills only after 10
    /// seconds.
    /// </summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!process.WaitForExit(10_000)) process.Kill();
        }
        process.Dispose();
    }
}
