using System.Diagnostics;
using System.Globalization;

namespace Pitstake.RelayBench;

/// <summary>
/// How to load the relay's HTTP API from another process during a run: the services bench's
/// steady mode, pinned to its own cores, at given rates of board reads and score posts.
/// </summary>
internal sealed record ApiLoad(string Cores, string Dll, double Reads, double Posts)
{
    public Running Start(Uri url) => new(this, url);

    /// <summary>The load process; the rates it reports each second are kept while recording.</summary>
    internal sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly List<(double Reads, double Posts)> seconds = [];
        private volatile bool recording;

        public Running(ApiLoad load, Uri url)
        {
            var start = new ProcessStartInfo("taskset", ["-c", load.Cores, "dotnet", load.Dll, "--steady", url.ToString(),
                "--reads", load.Reads.ToString(CultureInfo.InvariantCulture), "--posts", load.Posts.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
            };
            process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + load.Dll);
            _ = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    string[] parts = line.Split(' ');
                    if (recording && parts is ["steady", var r, var p])
                        lock (seconds) seconds.Add((double.Parse(r, CultureInfo.InvariantCulture), double.Parse(p, CultureInfo.InvariantCulture)));
                }
            });
        }

        public double ReadsPerSecond
        {
            get { lock (seconds) return seconds.Count > 0 ? seconds.Average(s => s.Reads) : 0; }
        }

        public double PostsPerSecond
        {
            get { lock (seconds) return seconds.Count > 0 ? seconds.Average(s => s.Posts) : 0; }
        }

        public void Record(bool on) => recording = on;

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}
