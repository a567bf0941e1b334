using System.Diagnostics;
using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Tests.Online;

/// <summary>
/// One whole game in a <see cref="LockstepServer"/>: the engine and run the executable makes of its command line,
/// stepped a headless frame at a time by the server's loop. When its run is over it is closed as the executable
/// closes: the report taken, the engine disposed, which says goodbye to the relay.
/// </summary>
internal sealed class LockstepGame
{
    private readonly RunSession session;
    private RunReport? report;

    public LockstepGame(string name, CommandLineOptions options, LockstepServer server)
    {
        Name = name;
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? 1,
            DataDir = Path.GetFullPath(options.DataDir!),
            ConfigDir = Path.GetFullPath(options.ConfigDir!),
            IsMobile = options.Touch,
            InputBackend = DesktopApp.InputFor(options),
            LogToConsole = false,
            LogToFile = true,
        });
        server.Attach(Engine, options);
        session = DesktopApp.Begin(options, Engine, DesktopApp.SceneOf(options, replay: null), replay: null);
        server.AttachAdverts(Engine, options);
    }

    public string Name { get; }
    public Engine Engine { get; }

    /// <summary>True once the run has ended and the game is closed.</summary>
    public bool Closed => report is not null;

    /// <summary>What the executable's --report would write, once the run is over.</summary>
    public RunReport Report => report ?? throw new InvalidOperationException($"{Name} is still running.");

    public string Log => string.Join('\n', Engine.Log.Recent.Select(l => l.Text));

    internal void Frame()
    {
        if (Closed) return;
        Engine.MakeCurrent();
        if (session.ShouldStop)
        {
            Close();
            return;
        }
        // An advert request runs on a worker thread; game time waits for its answer, as the desk's are at once.
        AdService.Of(Engine).WhenIdle().Wait();
        HeadlessRunner.Frame(session, Stopwatch.GetTimestamp());
    }

    internal void Close()
    {
        if (Closed) return;
        // The report reads the profile through the game's own class-wide instances.
        Engine.MakeCurrent();
        report = session.Report(headless: true, session.Options.Width, session.Options.Height, shading: null, font: null, screenshot: null);
        Engine.Dispose();
    }
}
