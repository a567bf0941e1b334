namespace Pitstake.Services.Client.Games;

/// <summary>The game's screen of one leaderboard, which reads its rows through the games service.</summary>
public interface ILeaderboardScreen
{
    void Show(GamesService service, string boardId);
}
