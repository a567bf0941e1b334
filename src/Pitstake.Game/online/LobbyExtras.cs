/*
 * Hands out one lobby service per engine, made on first request unless one is already registered,
 * and forwards its calls to whichever advertising object and sign-in controller exist at that
 * moment.
 */
using Pitstake.Game.services;
using Pitstake.Platform.Core;

namespace Pitstake.Game.online;

/// <summary>The lobby's advertisements (the run's <see cref="imortalads"/>) and leaderboard (<see cref="PlayGamesController"/>).</summary>
public static class LobbyExtras
{
    public static ILobbyExtras Of(Engine engine)
    {
        if (engine.Services.Get<ILobbyExtras>() is { } extras) return extras;
        var services = new RunServices(engine);
        engine.Services.Set<ILobbyExtras>(services);
        return services;
    }

    private sealed class RunServices(Engine engine) : ILobbyExtras
    {
        public void ShowInterstitial() => imortalads.Of(engine)?.interstitial?.Show();

        /// <summary>
        /// No advertising object or no video counts as not loaded, so the lobby hides its watch
        /// control.
        /// </summary>
        public bool RewardedVideoLoaded => imortalads.Of(engine)?.rewardBasedVideo?.IsLoaded() ?? false;

        public void ShowRewardedVideo() => imortalads.Of(engine)?.rewardBasedVideo?.Show();

        /// <summary>
        /// False until a controller exists and its sign-in has completed.
        /// </summary>
        public bool SignedIn => PlayGamesController.Instance is { loggedin: true };

        public void PostToLeaderboard(long score) => PlayGamesController.PostToLeaderboard(score);
    }
}
