/*
 * Drives the leaderboard screen from end to end: a fake games server holds a prepared board, a
 * listening wrapper gives it a local URL, and the game is launched against that URL with a stored
 * credential. The test then checks the request the server received, the program's output and the
 * colours in fixed areas of the screenshot.
 */
using Pitstake.Game.Tools.Diagnostics;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Services;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The leaderboard screen in the real window (Xvfb), over the fake games server on a local port.</summary>
[Collection(WindowGroup.Name)]
public sealed class LeaderboardWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-board-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void The_leaderboard_shows_the_servers_rows_over_the_lobby()
    {
        // Three entries fill three rows, and the player's own standing comes separately under
        // "me", which is drawn in its own place below them.
        var fake = new FakeGamesServer
        {
            BoardJson = """
                {"entries":[{"rank":1,"displayName":"Marta","score":98000,"onlineWins":14},
                            {"rank":2,"displayName":"Joe","score":91500,"onlineWins":9},
                            {"rank":2,"displayName":"Ines","score":91500,"onlineWins":3}],
                 "me":{"rank":2,"score":91500,"onlineWins":9},"players":3}
                """,
        };
        using var server = new ListeningGamesServer(fake);
        var data = Path.Combine(dir, "data");
        // The credential has to be in the data folder before the launch, and the same folder is
        // passed as --data-dir, so the game finds it there.
        Assert.True(new CredentialFile(data).Write(FakeGamesServer.Credential));
        var shot = Path.Combine(dir, "board.png");
        var (code, output) = WindowHost.Run(
            ["--scene", LeaderboardCheckScene.Name, "--services", server.Url, "--fixed-step", "--max-fps", "0",
             "--screenshot", shot, "--data-dir", data, "--config-dir", Path.Combine(dir, "config")], dir);
        Assert.True(code == 0, output);

        // Exactly one request for the top 50 may arrive: a repeated fetch fails this as surely as
        // a missing one.
        Assert.Single(fake.To("GET", "/v1/leaderboards/world_rank?top=50"));
        // The credential must not leak into what the program prints.
        Assert.DoesNotContain(FakeGamesServer.Credential, output);
        var image = Screenshot.Load(shot);
        // The panel (820 x 640, centred) over the dimmed lobby: its rows of white text on the left half of it,
        // the own row in the accent colour under them.
        int left = (1280 - 820) / 2, top = (720 - 640) / 2;
        // With left = 230 and top = 40, rows of 34 pixels put the three entries between y = 182
        // and y = 284.
        var rowText = image.Where(c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f, left + 32, top + 142, left + 788, top + 142 + 3 * 34);
        Assert.True(rowText.Count > 200, $"{rowText.Count} pixels of the rows' text");
        // The rest of the list, down to y = 520, must be almost free of white, which shows that no
        // further rows were drawn.
        var emptyRows = image.Where(c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f, left + 32, top + 142 + 3 * 34, left + 788, top + 480);
        Assert.True(emptyRows.Count < 20, $"{emptyRows.Count} white pixels under the three rows");
        var own = image.Where(c => c.R > 0.9f && c.G is > 0.4f and < 0.7f && c.B < 0.3f, left + 32, top + 490, left + 788, top + 520);
        Assert.True(own.Count > 300, $"{own.Count} pixels of the own row");
    }
}
