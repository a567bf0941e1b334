/*
 * Runs the built server as a child process and checks its start lines, its HTTP answers, its
 * exclusive hold on the database file and its exit code on SIGTERM. The system picks the ports, so
 * the test learns the address from standard output. A second process on the same file must then
 * exit with 1 while the first goes on serving.
 */
using System.Diagnostics;
using System.Net;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(LoopbackGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class ServerProcessTests
{
    private static Process Start(string database) => Process.Start(new ProcessStartInfo("dotnet",
        [Path.Combine(AppContext.BaseDirectory, "Pitstake.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--db", database])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    })!;

    [Fact]
    public async Task The_server_process_serves_http_on_its_start_line_and_a_second_one_on_its_file_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("pitstake-process-");
        string database = Path.Combine(folder.FullName, "services.db");
        using var first = Start(database);
        try
        {
            string? line;
            // ReadLine gives null once the output ends, so a server that dies early ends the loop
            // and fails the next check instead of hanging the test.
            while ((line = first.StandardOutput.ReadLine()) is not null && !line.StartsWith("http listening on ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            var url = new Uri(line["http listening on ".Length..]);
            Assert.Equal("127.0.0.1", url.Host);
            Assert.Equal($"database {database}", first.StandardOutput.ReadLine());
            using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/ads/pitstake-rewarded")).StatusCode);

            using var second = Start(database);
            // Reading to the end before waiting keeps the child from blocking on a full pipe.
            string refusal = await second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(30_000));
            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"database '{database}' is in use by another server", refusal, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/ads/pitstake-rewarded")).StatusCode);

            using (var term = Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            // Drains what is left without awaiting it, so that shutdown output cannot fill the
            // pipe and hold up the exit.
            _ = first.StandardOutput.ReadToEndAsync();
            Assert.True(first.WaitForExit(30_000));
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // After a failed check the server may still run; it has to be gone before its folder
            // is deleted.
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
            folder.Delete(recursive: true);
        }
    }
}
