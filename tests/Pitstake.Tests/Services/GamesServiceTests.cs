/*
 * Drives the real menu against a fake games server through ServicesRig, which bundles the menu
 * run, the server, the dialogs and a data folder. A test clicks or taps, steps the engine so that
 * the answer can take effect, then checks the requests the server received, the log and what is on
 * screen. The credential file carries a sign-in from one menu load to the next, so ReloadMenu
 * shows what is remembered. Scores are posted at a menu load, which is why some tests look for a
 * post without pressing anything.
 */
using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Games;

namespace Pitstake.Tests.Services;

/// <summary>Sign-in, score posts and the leaderboard screen in the real menu, over a fake games server.</summary>
public sealed class GamesServiceTests
{
    /// <summary>
    /// Both texts come from the controller itself, so rewording a log line there doesn't break the
    /// counts here.
    /// </summary>
    private static string Posted => PlayGamesController.postedLine;
    private static string Unable => PlayGamesController.unableLine;

    [Theory]
    [InlineData("not now")]
    [InlineData("escape")]
    [InlineData("pad B")]
    public void A_declined_sign_in_posts_nothing_hides_the_leaderboard_and_asks_again_at_the_next_menu(string how)
    {
        using var rig = new ServicesRig();
        Assert.False(rig.Dialog.IsOpen); // the garage is never covered
        rig.OpenOnline();
        Assert.True(rig.Dialog.IsOpen);

        // Each way of declining must end in the same state, so the checks below are shared.
        switch (how)
        {
            case "not now": rig.Run.Click("Not now"); break;
            case "escape": rig.Run.Tap(Key.Escape); break;
            case "pad B": rig.Run.Tap(GamepadButton.FaceRight); break;
        }
        rig.Engine.Step();

        Assert.False(rig.Dialog.IsOpen);
        Assert.False(PlayGamesController.Instance!.loggedin);
        // The log names the status, so a refusal can be told from a failed sign-in.
        Assert.True(rig.Engine.Log.Contains(nameof(SignInStatus.Canceled)));
        // The back press answered the question only: the online screen and its reserved fee stay.
        Assert.True(rig.Run.Shown("Online screen"));
        Assert.Equal(1, rig.Run.Profile.reservetochallenge);

        // Declining isn't remembered: after a reload the leaderboard stays hidden and the question
        // comes again.
        rig.ReloadMenu();
        Assert.False(rig.Run.Shown("leaderboard"));
        rig.OpenOnline();
        Assert.True(rig.Dialog.IsOpen);
        Assert.False(PlayGamesController.Instance!.loggedin);
        // Checked last, so it covers both menu loads: a player who hasn't agreed causes no request
        // and leaves no credential file.
        Assert.Empty(rig.Server.Requests);
        Assert.False(File.Exists(Path.Combine(rig.DataDir, CredentialFile.FileName)));
    }

    [Fact]
    public void Signing_in_under_a_typed_name_stores_the_credential_for_the_user_alone_and_never_logs_it()
    {
        using var rig = new ServicesRig(exp: 4321);
        // The dialog opens with a suggested name, which is deleted one character at a time before
        // the new one is typed.
        rig.OpenOnline();
        while (rig.Dialog.DisplayName.Length > 0) rig.Run.Tap(Key.Backspace);
        rig.Run.Input.TypedText = "Ana K";
        rig.Engine.Step();
        // Cleared after a single frame, or the same text would be there as input again in the next
        // one.
        rig.Run.Input.TypedText = "";
        rig.Run.Tap(Key.Enter);
        rig.Engine.Step();

        var created = Assert.Single(rig.Server.To("POST", "/v1/players"));
        Assert.Equal("""{"displayName":"Ana K"}""", created.Body);
        // Creating the player is the call that yields the credential, so there is none to send
        // yet.
        Assert.Null(created.Auth);
        Assert.True(PlayGamesController.Instance!.loggedin);
        // The leaderboard control comes with the sign-in, on the screen where it was made.
        rig.Engine.Step();
        Assert.True(rig.Run.Shown("leaderboard"));
        var file = Path.Combine(rig.DataDir, CredentialFile.FileName);
        Assert.Equal(FakeGamesServer.Credential, File.ReadAllText(file));
        // Read and write for the owner and nothing for anyone else. Windows is left out because it
        // has no Unix file modes and the call throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Signed in from the stored credential at the next menu load: the lobby posts the experience at its start.
        rig.ReloadMenu();
        Assert.True(rig.Run.Find<Button>("leaderboard").GameObject.ActiveSelf);
        // Single also shows that the sign-in before the reload posted no score of its own.
        var post = Assert.Single(rig.Server.To("POST", "/v1/leaderboards/world_rank/scores"));
        Assert.Equal(("Bearer " + FakeGamesServer.Credential, """{"score":4321}"""), (post.Auth, post.Body));
        Assert.Equal(1, rig.LogCount(Posted, LogLevel.Info));
        // Looked at after the sign-in and the post, the two steps that handle the credential.
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Text.Contains(FakeGamesServer.Credential, StringComparison.Ordinal));
    }

    [Fact]
    public void A_pad_player_signs_in_under_the_suggested_name_with_down_and_A()
    {
        using var rig = new ServicesRig();
        rig.OpenOnline();
        // Read while the dialog is still open, to compare with the name that is sent.
        string suggested = rig.Dialog.DisplayName;
        // Down leaves the name field, so A confirms the suggestion without a keyboard.
        rig.Run.Tap(GamepadButton.DpadDown);
        rig.Run.Tap(GamepadButton.FaceDown);
        rig.Engine.Step();

        Assert.StartsWith("Driver ", suggested);
        // With two dollar signs only doubled braces are filled in, so the outer single ones remain
        // part of the JSON.
        Assert.Equal($$"""{"displayName":"{{suggested}}"}""", Assert.Single(rig.Server.To("POST", "/v1/players")).Body);
        Assert.True(PlayGamesController.Instance!.loggedin);
        Assert.False(rig.Dialog.IsOpen);
    }

    [Fact]
    public void The_same_experience_posted_at_two_menu_loads_gives_two_posts_each_logged()
    {
        // Starting signed in makes the first post at the rig's own menu load; the reload makes the
        // second. An unchanged score is not held back.
        using var rig = new ServicesRig(exp: 700, signedIn: true);
        rig.ReloadMenu();

        var posts = rig.Server.To("POST", "/v1/leaderboards/world_rank/scores").ToList();
        Assert.Equal(2, posts.Count);
        Assert.All(posts, p => Assert.Equal("""{"score":700}""", p.Body));
        Assert.Equal(2, rig.LogCount(Posted, LogLevel.Info));
        Assert.Equal(0, rig.LogCount(Unable, LogLevel.Error));
    }

    /// <summary>A refused post (too fast a rise, over the rate, a bad credential) and no answer at all.</summary>
    [Theory]
    [InlineData(401)]
    [InlineData(422)]
    [InlineData(429)]
    [InlineData(0)]
    public void A_refused_post_goes_to_the_error_log_only(int status)
    {
        using var rig = new ServicesRig(exp: 50, signedIn: true, scoreStatus: status);
        rig.Engine.Step();

        // Exactly one request: a refusal is not followed by another try within these frames.
        Assert.Single(rig.Server.To("POST", "/v1/leaderboards/world_rank/scores"));
        Assert.Equal(1, rig.LogCount(Unable, LogLevel.Error));
        Assert.Equal(0, rig.LogCount(Posted, LogLevel.Info));
        // A failure must not show itself to the player by opening the screen.
        Assert.False(rig.Run.Shown("Leaderboard screen"));
    }

    /// <summary>
    /// Builds the server's answer with values worked out from the rank: for 12 rows, rank 1 has
    /// 100000 − 1000 = 99000 points and 12 − 1 = 11 wins. The player's own entry is fixed at rank
    /// 37, outside those rows, so the screen can't have taken it from the list.
    /// </summary>
    private static string Board(int rows) =>
        "{\"entries\":[" + string.Join(",", Enumerable.Range(1, rows).Select(r =>
            $"{{\"rank\":{r},\"displayName\":\"Driver {r}\",\"score\":{100000 - r * 1000},\"onlineWins\":{rows - r}}}"))
        + "],\"me\":{\"rank\":37,\"score\":1234,\"onlineWins\":2},\"players\":412}";

    [Theory]
    [InlineData("escape")]
    [InlineData("pad B")]
    public void The_leaderboard_screen_shows_the_servers_rows_a_page_at_a_time_and_closes_back_to_the_lobby(string how)
    {
        using var rig = new ServicesRig(signedIn: true);
        // Set before the click, since opening the screen is what sends the request.
        rig.Server.BoardJson = Board(12);
        rig.OpenOnline();
        Assert.True(rig.Run.Shown("leaderboard"));

        rig.Run.Click("leaderboard");
        Assert.True(rig.Board.IsOpen);
        var asked = Assert.Single(rig.Server.To("GET", "/v1/leaderboards/world_rank"));
        // To is given the path without its query, while the recorded Path includes it.
        Assert.Equal("/v1/leaderboards/world_rank?top=50", asked.Path);
        Assert.Equal("Bearer " + FakeGamesServer.Credential, asked.Auth);
        rig.Engine.Step();

        // The row is the place on the screen, counted from 0 on each page, not the rank; the
        // columns are rank, name, score and wins.
        string Cell(int row, int column) => rig.Run.Find<Text>($"Leaderboard row {row} {column}").Value;
        Assert.Equal(("1", "Driver 1", "99000", "11"), (Cell(0, 0), Cell(0, 1), Cell(0, 2), Cell(0, 3)));
        Assert.Equal(("10", "Driver 10", "90000", "2"), (Cell(9, 0), Cell(9, 1), Cell(9, 2), Cell(9, 3)));
        Assert.Equal("412 players", rig.Run.Find<Text>("Leaderboard status").Value);
        Assert.Contains("rank 37", rig.Run.Find<Text>("Leaderboard own row").Value);
        Assert.Contains("2 online wins", rig.Run.Find<Text>("Leaderboard own row").Value);

        rig.Run.Click("Leaderboard next");
        // Ten rows fill a page, so ranks 11 and 12 move to the top two places and the third must
        // be hidden, not left with the old page's text.
        Assert.Equal(("11", "12"), (Cell(0, 0), Cell(1, 0)));
        Assert.False(rig.Run.Shown("Leaderboard row 2 0"));
        Assert.Equal("2 / 2", rig.Run.Find<Text>("Leaderboard page").Value);

        if (how == "escape") rig.Run.Tap(Key.Escape);
        else rig.Run.Tap(GamepadButton.FaceRight);
        Assert.False(rig.Board.IsOpen);
        Assert.True(rig.Run.Shown("Online screen"));
        // The back press closes the leaderboard alone; had it reached the online screen too, the
        // reserved fee would not still stand.
        Assert.Equal(1, rig.Run.Profile.reservetochallenge);
    }

    [Fact]
    public void A_leaderboard_that_cannot_be_reached_says_so()
    {
        using var rig = new ServicesRig(signedIn: true);
        // The server does answer here, but the text can't be parsed, and the screen must treat
        // that like no answer.
        rig.Server.BoardJson = "not json";
        rig.OpenOnline();
        rig.Run.Click("leaderboard");
        rig.Engine.Step();

        Assert.Equal(Game.content.menu.LeaderboardScreen.noAnswer, rig.Run.Find<Text>("Leaderboard status").Value);
        Assert.False(rig.Run.Shown("Leaderboard row 0 0"));
    }

    [Fact]
    public void A_switched_off_service_says_so_in_words_in_the_log()
    {
        using var folder = new Pitstake.Tests.Storage.TempFolder();
        // Uses the plain menu run without the fake server. It is disposed before the folder, so
        // its files are no longer in use when the folder goes.
        using var run = new Pitstake.Tests.Garage.MenuRun(folder.DataDir, folder.ConfigDir);

        var line = Assert.Single(run.Engine.Log.Recent, l => l.Text.Contains(nameof(SignInStatus.ServiceOff), StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("switched off", line.Text, StringComparison.Ordinal);
        // The bare status name would satisfy the search above, so the line has to say more than
        // that.
        Assert.NotEqual(nameof(SignInStatus.ServiceOff), line.Text);
    }
}
