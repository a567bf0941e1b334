using Pitstake.Platform.Core;

namespace Pitstake.Game.online;

/// <summary>The lobby's advertisements and leaderboard in this game: none until a service is put in.</summary>
public static class lobbyextras
{
    public static ILobbyExtras of(Engine engine) => engine.Services.Get<ILobbyExtras>() ?? None.Instance;

    private sealed class None : ILobbyExtras
    {
        public static readonly None Instance = new();

        public void ShowInterstitial() { }

        public bool RewardedVideoLoaded => false;

        public void ShowRewardedVideo() { }

        public bool SignedIn => PlayGamesController.Instance is { loggedin: true };

        public void PostToLeaderboard(long score) => PlayGamesController.PostToLeaderboard(score);
    }
}
