namespace Pitstake.Game.online;

/// <summary>
/// The advertisements and the leaderboard the lobby calls on: the interstitial it shows when it starts, the
/// rewarded video behind its watch control, the signed-in player's leaderboard: the run's advertising service
/// and games service (<see cref="LobbyExtras"/>), or a stand-in a test puts in.
/// </summary>
public interface ILobbyExtras
{
    void ShowInterstitial();

    bool RewardedVideoLoaded { get; }

    void ShowRewardedVideo();

    /// <summary>A player is signed in to the games service.</summary>
    bool SignedIn { get; }

    void PostToLeaderboard(long score);
}
