using System.Globalization;
using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Pitstake.Server.Services;
using Pitstake.Services.Client.Ads;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Services;

namespace Pitstake.Tests.Online;

/// <summary>
/// The relay server and its games services in this process, with whole games set up from their command lines as
/// the executable sets them up, all on one clock of game time: each frame every game runs one headless frame of
/// 1/60 s, then the server takes what they sent. The relay's links are a memory hub; the games service is the
/// server's own store, tickets and race recorder behind an in-process desk. A game whose run is over (its
/// --until-result) is closed as the executable closes it, its report taken first.
/// </summary>
internal sealed class LockstepServer : IDisposable
{
    public const float Frame = HeadlessRunner.FrameSeconds;
    // Nothing listens there, so what does not go to the desk (the adverts) is refused at once, with no name to look up.
    public static readonly Uri ServicesUrl = new("http://127.0.0.1:9/");

    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-lockstep-").FullName;
    private readonly List<LockstepGame> games = new();
    private readonly RelayTickets tickets = new(TimeProvider.System);
    private readonly RaceRecorder recorder;
    private readonly ServicesDesk desk;

    public LockstepServer()
    {
        Hub = new MemoryTransportHub(() => TimeSpan.FromSeconds(Now));
        Store = new SqliteServiceStore(Path.Combine(dir, "services.db"));
        recorder = new RaceRecorder(Store, tickets, TimeProvider.System, line => { lock (ServerLog) ServerLog.Add(line); });
        desk = new ServicesDesk(Store, tickets);
        Relay = new RelayServer(Hub.Server, new ServerSettings(), () => TimeSpan.FromSeconds(Now), line => { lock (ServerLog) ServerLog.Add(line); })
        {
            Witness = recorder,
        };
        Relay.Start();
    }

    public double Now { get; private set; }
    public MemoryTransportHub Hub { get; }
    public RelayServer Relay { get; }
    public SqliteServiceStore Store { get; }
    public List<string> ServerLog { get; } = new();

    /// <summary>A player of the games service with a credential; <see cref="Game"/> signs a game in as it.</summary>
    public Guid SignUp(string name)
    {
        var id = Guid.NewGuid();
        string credential = Credentials.NewCredential();
        Store.AddPlayerAsync(new PlayerRecord(id, name, Credentials.Hash(credential)), DateTimeOffset.UtcNow).GetAwaiter().GetResult();
        credentials[name] = credential;
        return id;
    }

    private readonly Dictionary<string, string> credentials = new();

    /// <summary>The folder of a game of this name: its data and config folders, its report.</summary>
    public string FolderOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Starts a game as the executable would with <paramref name="args"/> (headless, its own data and config
    /// folders added), its profile written first with <paramref name="points"/> when given. A player signed up
    /// under the same name is signed in, and the game talks to the desk when its command line names
    /// <see cref="ServicesUrl"/>.
    /// </summary>
    public LockstepGame Game(string name, int? points, params string[] args)
    {
        string data = Path.Combine(FolderOf(name), "data");
        Directory.CreateDirectory(data);
        if (points is int p)
        {
            var form = playerdataform.Initial(CarTemplates.Count);
            form.points = p;
            File.WriteAllBytes(Path.Combine(data, "profile.json"), form.ToJson());
        }
        if (credentials.TryGetValue(name, out var credential)) Assert.True(new CredentialFile(data).Write(credential));
        string[] full = [.. args, "--headless", "--seed", (1000 + games.Count).ToString(CultureInfo.InvariantCulture),
            "--data-dir", data, "--config-dir", Path.Combine(FolderOf(name), "config")];
        var parsed = CommandLine.Parse(full);
        Assert.True(parsed.Ok, parsed.Error);
        var game = new LockstepGame(name, parsed.Options!, this);
        games.Add(game);
        return game;
    }

    /// <summary>Before the game's set-up: its links to the relay and the games service go to this server.</summary>
    internal void Attach(Engine engine, CommandLineOptions options)
    {
        var client = RelayClient.Of(engine);
        client.TransportFactory = () => Hub.CreateClient();
        client.Clock = () => Now;
        if (options.Services == ServicesUrl.ToString())
            engine.Services.Set(new GamesServiceClient(engine, ServicesUrl, desk));
    }

    /// <summary>After the set-up, before the first frame asks for an advert: the adverts come from the desk too.</summary>
    internal void AttachAdverts(Engine engine, CommandLineOptions options)
    {
        if (options.Services == ServicesUrl.ToString())
            AdService.Install(engine, () => new HttpAdServer(ServicesUrl.ToString(), desk));
    }

    /// <summary>One frame of every game still running, then the server's turn.</summary>
    public void Step()
    {
        foreach (var game in games) game.Frame();
        Relay.Poll();
        Now += Frame;
    }

    /// <summary>Steps until <paramref name="done"/>; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, double maxSeconds, string what)
    {
        double from = Now;
        while (!done())
        {
            Assert.True(Now - from <= maxSeconds, $"{what}: not within {maxSeconds} s of game time");
            Step();
        }
    }

    public void StepFor(double seconds)
    {
        double until = Now + seconds;
        while (Now < until - 1e-9) Step();
    }

    /// <summary>The server's count of a player's witnessed online wins, once everything it saw is written.</summary>
    public int OnlineWins(Guid player)
    {
        recorder.Drain();
        return Store.StandingAsync(ServicesApi.BoardId, player).AsTask().GetAwaiter().GetResult()?.OnlineWins ?? -1;
    }

    public void Dispose()
    {
        foreach (var game in games) game.Close();
        Relay.Stop();
        recorder.Dispose();
        Store.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // a log file still closing: the temp folder is cleared another day
        }
    }
}
