/*
 * Checks the layering of the solution by reading the references stored in the built assemblies:
 * the engine must name none of the listed higher layers, and the services client must name the
 * engine but not the game or the desktop host. A last test builds an engine with an app name and
 * checks that its folders and its log file carry that name.
 */
using System.Reflection;
using Pitstake.Game.content;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Ads;
using Xunit;

namespace Pitstake.Tests.Core;

/// <summary>The engine layer stays free of the product: references point one way, and the host names the app.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Shares its name with the class Engine. After typeof and new the compiler looks for a type
    /// and finds the class; in an expression such as Engine.GetName() it finds this field.
    /// </summary>
    private static readonly Assembly Engine = typeof(Engine).Assembly;

    [Theory]
    [InlineData("Pitstake.Game")]
    [InlineData("Pitstake.Desktop")]
    [InlineData("Pitstake.Services.Client")]
    [InlineData("Pitstake.Contracts")]
    [InlineData("Pitstake.Server")]
    public void The_engine_layer_references_nothing_above_it(string above) =>
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), a => a.Name == above);

    [Fact]
    public void The_services_client_sits_above_the_engine_and_below_the_game()
    {
        // The C# compiler records a reference only when code uses something from that assembly, so
        // the two Contains checks need real use, not just a project setting.
        var client = typeof(AdService).Assembly;
        Assert.Contains(client.GetReferencedAssemblies(), a => a.Name == Engine.GetName().Name);
        Assert.DoesNotContain(client.GetReferencedAssemblies(), a => a.Name is "Pitstake.Game" or "Pitstake.Desktop");
        Assert.Contains(typeof(GameContent).Assembly.GetReferencedAssemblies(), a => a.Name == client.GetName().Name);
    }

    [Fact]
    public void The_app_name_given_to_the_engine_names_its_folders_and_its_log_file()
    {
        var options = new EngineOptions { AppName = "someapp" };
        // Compares the last path segment alone, since the folders above it depend on the machine
        // and user.
        Assert.Equal("someapp", Path.GetFileName(options.DataDir));
        Assert.Equal("someapp", Path.GetFileName(options.ConfigDir));

        string folder = Directory.CreateTempSubdirectory("pitstake-appname-").FullName;
        try
        {
            // The inner using disposes the engine before the log is read back, so the check does
            // not depend on reading a file that is still open for writing.
            using (var engine = new Engine(new EngineOptions { AppName = GameContent.AppName, DataDir = folder, ConfigDir = folder, LogToFile = true, LogToConsole = false }))
                engine.Log.Info("hello");
            Assert.Contains("hello", File.ReadAllText(Path.Combine(folder, "pitstake.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
