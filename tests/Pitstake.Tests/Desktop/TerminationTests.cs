/*
 * Starts the game headless as a child process, waits until its scene has loaded, sends it SIGTERM
 * and checks that it ends in good order. The output is read in two stages, up to the loaded scene
 * and then to the end, and gathered in one list. The exit code, the log file and the JSON report
 * are looked at once the process has gone.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Pitstake.Tests.Tiers;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The built game in a child process, asked to end by SIGTERM as a service manager or kill would.</summary>
[Trait(Tier.Name, Tier.Process)]
public sealed class TerminationTests : IDisposable
{
    private const int SigTerm = 15;

    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-term-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Calls the C library's kill directly; it returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public async Task Sigterm_ends_the_run_like_ctrl_c_with_a_log_line_and_the_report()
    {
        if (OperatingSystem.IsWindows()) return;
        var report = Path.Combine(dir, "report.json");
        using var p = GameProcess.Start(["--headless", "--services", "off", "--scene", "sandbox", "--autodrive", "1,0", "--report", report,
            "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")]);
        // Reading starts at once and runs alongside stdout, because a child that fills an unread
        // pipe would block.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = new List<string>();
        // No frame budget: the run goes on until it is told to stop. Once the scene is in, the loop is next.
        string? line;
        while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
        {
            output.Add(line);
            if (line.Contains("Scene 'sandbox' loaded.", StringComparison.Ordinal)) break;
        }
        // A null line means stdout closed before the scene was in.
        if (line is null) Assert.Fail($"The game ended before it loaded the scene:\n{string.Join('\n', output)}\n{await stderr}");
        Assert.Equal(0, Kill(p.Id, SigTerm));
        // The 60 seconds cover both the rest of the output and the exit.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            output.AddRange((await p.StandardOutput.ReadToEndAsync(timeout.Token)).Split('\n'));
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Ends the child and its own children, so that none outlives the failed test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not end after SIGTERM.");
        }

        var all = string.Join('\n', output) + await stderr;
        Assert.True(p.ExitCode == 0, all);
        Assert.Contains("SIGTERM: stopping after this frame", all);
        Assert.Contains("SIGTERM: stopping after this frame", File.ReadAllText(Path.Combine(dir, "data", "pitstake.log")));
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("sandbox", json.RootElement.GetProperty("scene").GetString());
        // Zero is allowed, as the signal may arrive before the first frame is done.
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() >= 0);
    }
}
