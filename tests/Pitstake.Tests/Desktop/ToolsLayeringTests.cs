using System.Reflection;
using Pitstake.Desktop.App;
using Pitstake.Game.content;
using Pitstake.Game.Tools.Bot;

namespace Pitstake.Tests.Desktop;

/// <summary>The executable is the window and the start; the run tools sit between it and the game, with no window of their own.</summary>
public sealed class ToolsLayeringTests
{
    private static readonly Assembly Game = typeof(GameContent).Assembly;
    private static readonly Assembly Tools = typeof(LobbyBot).Assembly;
    private static readonly Assembly Desktop = typeof(DesktopApp).Assembly;

    private static bool Uses(Assembly user, Assembly used) => user.GetReferencedAssemblies().Any(a => a.Name == used.GetName().Name);

    [Fact]
    public void The_tools_use_the_game_and_nothing_of_the_window()
    {
        Assert.True(Uses(Tools, Game));
        Assert.False(Uses(Tools, Desktop));
        Assert.DoesNotContain(Tools.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
        Assert.False(Uses(Game, Tools));
        Assert.True(Uses(Desktop, Tools));
    }
}
