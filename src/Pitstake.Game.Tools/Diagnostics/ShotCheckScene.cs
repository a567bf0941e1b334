using Pitstake.Game.content;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// "diag-shot": the view check scene with two screenshot components that hide the interface, whose key
/// (the player's screenshot binding) is pressed by the scene itself in frame <see cref="PressFrame"/>.
/// Both draw their file names from generators seeded alike, so they draw the same number in the same frame.
/// </summary>
public static class ShotCheckScene
{
    public const string Name = "diag-shot";
    public const int PressFrame = 10;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        DiagnosticScenes.BuildView(scene);
        SceneScreenshots.AddTo(scene).clearcanvas = true;
        SceneScreenshots.AddTo(scene).clearcanvas = true;
        scene.Create("screenshot key").AddComponent<ScreenshotKeyPress>();
    }
}
