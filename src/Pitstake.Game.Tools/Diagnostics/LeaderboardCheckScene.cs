using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// "diag-board": the menu with the online screen opened and, once the games service has signed the player in
/// (a credential in the data folder, the server from --services), the world leaderboard opened over it, as
/// the player opens them with the garage's Online challenge and the lobby's leaderboard control. The run ends
/// by itself <see cref="FramesAfterAnswer"/> frames after the server's answer is on the screen, so its last
/// frame shows the answer however long the server took.
/// </summary>
public static class LeaderboardCheckScene
{
    public const string Name = "diag-board";
    public const int FramesAfterAnswer = 10;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        MenuScene.Build(scene, CarTemplates.All);
        scene.Create("leaderboard opener").AddComponent<Opener>();
    }

    private sealed class Opener : Component
    {
        private bool online, opened;
        private int shownFor;

        protected override void Update()
        {
            if (!online)
            {
                online = true;
                Press(MenuScene.OnlineButtonName);
                return;
            }
            if (!opened)
            {
                if (Engine.ActiveScene.Find("leaderboard") is not { ActiveInHierarchy: true }) return;
                Press("leaderboard");
                opened = true;
                return;
            }
            var board = Engine.FindObjectOfType<LeaderboardScreen>();
            bool answered = board is { Page: not null } || board?.status?.Value == LeaderboardScreen.noAnswer;
            if (answered && ++shownFor == FramesAfterAnswer) Engine.RequestQuit();
        }

        private void Press(string name) => Engine.ActiveScene.Find(name)?.GetComponent<Button>()?.Click();
    }
}
