using Pitstake.Contracts;
using Pitstake.Platform.Core;

namespace Pitstake.Services.Client.Games;

/// <summary>
/// The games service on this device: signs the player in (a credential kept in the data folder, issued by the
/// server when the player first signs in through the game's own prompt), reports scores and opens the game's
/// leaderboard screen. One per engine, the last initialised; callbacks run on the main thread.
/// </summary>
public sealed class GamesService
{
    /// <summary>How many rows a leaderboard screen asks for.</summary>
    public const int TopRows = 50;

    private readonly Engine engine;
    private readonly CredentialFile credentialFile;
    private string? credential;
    private bool declinedOnce;

    private GamesService(Engine engine, GamesServiceClient? client)
    {
        this.engine = engine;
        Client = client;
        credentialFile = new CredentialFile(engine.DataDir);
    }

    /// <summary>The server's API; null while the service is switched off.</summary>
    public GamesServiceClient? Client { get; }

    /// <summary>
    /// Makes the engine's games service over the server in the preferences. The engine keeps one client for
    /// every menu load (a test puts its own in <see cref="Engine.Services"/> first).
    /// </summary>
    public static GamesService Initialize(Engine engine, GamesServiceConfiguration configuration)
    {
        _ = configuration;
        var client = engine.Services.Get<GamesServiceClient>();
        if (client is null && ServicesSettings.FromPreferences(engine.Prefs) is { } url)
        {
            client = new GamesServiceClient(engine, url);
            engine.Services.Set(client);
        }
        return new GamesService(engine, client);
    }

    /// <summary>The engine's active games service, through which scores are reported; null before one is activated.</summary>
    public static GamesService? Active(Engine engine) => engine.Services.Get<GamesService>();

    public bool DebugLogEnabled
    {
        get => Client?.DebugLog ?? false;
        set
        {
            if (Client is not null) Client.DebugLog = value;
        }
    }

    /// <summary>Makes this the engine's games service, in place of any earlier one.</summary>
    public void Activate() => engine.Services.Set(this);

    public bool IsAuthenticated => credential is not null;

    /// <summary>
    /// Signs in: at once with the credential this device holds, else by asking the player (as the interactivity
    /// allows) and registering the name chosen. <paramref name="done"/> runs on the main thread either way.
    /// </summary>
    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done)
    {
        if (Client is not { } client)
        {
            MainThreadDispatcher.Of(engine).Post(() => done(SignInStatus.ServiceOff));
            return;
        }
        if (credential is not null || (credential = credentialFile.Read()) is not null)
        {
            done(SignInStatus.Success);
            return;
        }
        var prompt = engine.Services.Get<ISignInPrompt>();
        bool mayAsk = interactivity == SignInInteractivity.CanPromptAlways || (interactivity == SignInInteractivity.CanPromptOnce && !declinedOnce);
        if (!mayAsk || prompt is null)
        {
            MainThreadDispatcher.Of(engine).Post(() => done(SignInStatus.UiSignInRequired));
            return;
        }
        prompt.Ask(name =>
        {
            if (name is null)
            {
                declinedOnce = true;
                done(SignInStatus.Canceled);
                return;
            }
            client.CreatePlayer(name, reply => done(Registered(reply)));
        });
    }

    private SignInStatus Registered(ServiceReply<PlayerCreated> reply)
    {
        if (!reply.Ok)
        {
            engine.Log.Warning($"Games service: sign-in refused ({(reply.Status == 0 ? "no answer" : reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))}: {reply.Error}).");
            return reply.Status == 0 ? SignInStatus.NetworkError : SignInStatus.InternalError;
        }
        if (!credentialFile.Write(reply.Value!.Credential))
        {
            engine.Log.Warning($"Games service: the credential could not be stored in {credentialFile.FilePath}.");
            return SignInStatus.InternalError;
        }
        credential = reply.Value.Credential;
        engine.Log.Info($"Games service: signed in as {reply.Value.DisplayName}.");
        return SignInStatus.Success;
    }

    /// <summary>Reports a score to a board; <paramref name="done"/> gets whether the server took it.</summary>
    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        if (credential is null || Client is null)
        {
            MainThreadDispatcher.Of(engine).Post(() => done(false));
            return;
        }
        Client.PostScore(credential, boardId, score, reply => done(reply.Ok));
    }

    /// <summary>
    /// A relay ticket for the signed-in player, or null (signed out, service off or no answer): the relay then
    /// carries the races all the same, uncredited. Never logged.
    /// </summary>
    public void RequestRelayTicket(Action<string?> done)
    {
        if (credential is null || Client is null)
        {
            MainThreadDispatcher.Of(engine).Post(() => done(null));
            return;
        }
        Client.CreateRelayTicket(credential, reply =>
        {
            if (!reply.Ok) engine.Log.Warning($"Games service: no relay ticket ({(reply.Status == 0 ? "no answer" : reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))}: {reply.Error}); this race goes uncredited.");
            done(reply.Ok ? reply.Value!.Ticket : null);
        });
    }

    /// <summary>Reads the top rows of a board, with the player's own row when signed in.</summary>
    public void LoadScores(string boardId, Action<ServiceReply<LeaderboardPage>> done)
    {
        if (Client is null) MainThreadDispatcher.Of(engine).Post(() => done(ServiceReply<LeaderboardPage>.NoAnswer("the games service is switched off")));
        else Client.GetLeaderboard(credential, boardId, TopRows, done);
    }

    /// <summary>Opens the game's leaderboard screen on a board; without one nothing opens, and the log says so.</summary>
    public void ShowLeaderboardUI(string boardId)
    {
        if (engine.Services.Get<ILeaderboardScreen>() is { } screen) screen.Show(this, boardId);
        else engine.Log.Warning("Games service: this scene has no leaderboard screen.");
    }
}
