using Pitstake.Platform.Core;
using Pitstake.Platform.Services;

namespace Pitstake.Game.online;

/// <summary>
/// Signs the player in to the games service when it is made, and posts scores to the world leaderboard and
/// opens its screen. The lobby posts the experience and shows its leaderboard control while <see cref="loggedin"/>.
/// </summary>
public sealed class PlayGamesController : Component
{
    public const string postedLine = "Posted new score to leaderboard";
    public const string unableLine = "Unable to post new score to leaderboard";

    /// <summary>The controller made last; each menu load makes a new one.</summary>
    public static PlayGamesController? Instance;

    /// <summary>Set once the sign-in has completed with the player signed in; never cleared.</summary>
    public bool loggedin;

    // The completion of a post has no state of its own: the log is the engine's, the same for every controller.
    private static Log? postLog;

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
        postLog = Engine.Log;
        var log = Engine.Log;
        // A prompt every time one is needed: a player who declined is asked again at the next menu load.
        service.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (service.IsAuthenticated) loggedin = true;
            log.Info(status.ToString());
        });
    }

    public static void PostToLeaderboard(long newScore)
    {
        if (Instance?.GameObject.Engine is not { } engine) return;
        GamesService.Active(engine)?.ReportScore(newScore, GPGSIds.leaderboard_world_rank, Posted);
    }

    private static void Posted(bool success)
    {
        if (success) postLog?.Info(postedLine);
        else postLog?.Error(unableLine);
    }

    public static void ShowLeaderboardUI()
    {
        if (Instance?.GameObject.Engine is not { } engine) return;
        GamesService.Active(engine)?.ShowLeaderboardUI(GPGSIds.leaderboard_world_rank);
    }
}
