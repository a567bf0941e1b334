/*
 * Builds the menu scene for tests around a fake games server. The constructor writes a profile,
 * and a credential when asked, into a temporary folder, then starts the run with a client made
 * over that server. Tests act through the engine and look up the dialog or leaderboard in the
 * scene as they need them.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;

namespace Pitstake.Tests.Services;

/// <summary>The real menu scene over a fake games server, with a profile of the given experience.</summary>
internal sealed class ServicesRig : IDisposable
{
    private readonly TempFolder folder = new();

    public ServicesRig(int exp = 1234, bool signedIn = false, int scoreStatus = 200)
    {
        // Server and folder come from initialisers, which run before this body. Status, profile
        // and credential are set before MenuRun is created, so its start already finds them.
        Server.ScoreStatus = scoreStatus;
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = 100;
        form.exp = exp;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        if (signedIn) Assert.True(new CredentialFile(folder.DataDir).Write(FakeGamesServer.Credential));
        Run = new MenuRun(folder.DataDir, folder.ConfigDir, services: engine =>
            engine.Services.Set(new GamesServiceClient(engine, new Uri("http://games.test/"), Server)));
    }

    public FakeGamesServer Server { get; } = new();
    public MenuRun Run { get; }
    public Engine Engine => Run.Engine;
    public string DataDir => folder.DataDir;

    /// <summary>
    /// Searched for on each read, so a reference taken before ReloadMenu should be read again
    /// afterwards.
    /// </summary>
    public SignInDialog Dialog => Engine.FindObjectOfType<SignInDialog>()!;
    public LeaderboardScreen Board => Engine.FindObjectOfType<LeaderboardScreen>()!;

    public int LogCount(string text, LogLevel level) => Engine.Log.Recent.Count(l => l.Level == level && l.Text == text);

    /// <summary>Loads the menu again, as coming back from a race does.</summary>
    public void ReloadMenu()
    {
        Engine.Scenes.LoadScene(MenuScene.Name);
        Engine.Step(3);
    }

    public void OpenOnline()
    {
        Run.Click(MenuScene.OnlineButtonName);
        Engine.Step();
    }

    public void Dispose()
    {
        // The run ends first, while the folder its engine was given still exists.
        Run.Dispose();
        folder.Dispose();
    }
}
