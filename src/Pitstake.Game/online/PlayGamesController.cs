using Pitstake.Platform.Core;
using Pitstake.Services.Client.Games;

namespace Pitstake.Game.online;

/// <summary>
/// Signs the player in to the games service when it is made, and posts scores to the world leaderboard and
/// opens its screen. The lobby posts the experience and shows its leaderboard control while <see cref="loggedin"/>.
/// </summary>
public sealed class PlayGamesController : Component
{
    public const string postedLine = "Posted new score to leaderboard";
    public const string unableLine = "Unable to post new score to leaderboard";

    /// <summary>The controller made last in the game running on this thread; each menu load makes a new one.</summary>
    public static PlayGamesController? Instance { get => current.Value; set => current.Value = value; }

    private static readonly EngineLocal<PlayGamesController> current = new();

    /// <summary>Set once the sign-in has completed with the player signed in; never cleared.</summary>
    public bool loggedin;

    protected override void Awake()
    {
        Instance = this;
        AuthenticateUser();
    }

    public void AuthenticateUser()
    {
        var service = GamesService.Initialize(Engine, GamesServiceConfiguration.Default);
        service.DebugLogEnabled = true;
        service.Activate();
        var log = Engine.Log;
        // A prompt every time one is needed: a player who declined is asked again at the next menu load.
        service.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (service.IsAuthenticated) loggedin = true;
            log.Info(SignInLine(status));
        });
    }

    /// <summary>The log line of a finished sign-in: the status's name, then what it means for the player.</summary>
    public static string SignInLine(SignInStatus status) => status switch
    {
        SignInStatus.Success => "Sign-in: Success; the player is signed in to the games service",
        SignInStatus.Canceled => "Sign-in: Canceled; the player declined, so there is no leaderboard this run",
        SignInStatus.UiSignInRequired => "Sign-in: UiSignInRequired; the player must sign in from the menu",
        SignInStatus.NetworkError => "Sign-in: NetworkError; the games service could not be reached",
        SignInStatus.InternalError => "Sign-in: InternalError; the games service refused the sign-in",
        SignInStatus.ServiceOff => "Sign-in: ServiceOff; the games service is switched off (services.url or --services is \"off\"), so no sign-in and no leaderboard this run",
        _ => $"Sign-in: {status}",
    };

    public static void PostToLeaderboard(long newScore)
    {
        if (Instance?.GameObject.Engine is not { } engine) return;
        // The completion comes through the engine's own queue; the line goes to the log of the engine that posted.
        var log = engine.Log;
        GamesService.Active(engine)?.ReportScore(newScore, GPGSIds.leaderboard_world_rank, success =>
        {
            if (success) log.Info(postedLine);
            else log.Error(unableLine);
        });
    }

    public static void ShowLeaderboardUI()
    {
        if (Instance?.GameObject.Engine is not { } engine) return;
        GamesService.Active(engine)?.ShowLeaderboardUI(GPGSIds.leaderboard_world_rank);
    }
}
