using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.UI;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;

namespace Pitstake.Tests.Online;

/// <summary>
/// The real game on its menu scene, with the real relay server on a memory hub, and optionally another player:
/// a bare relay client in an engine of its own, whose scene list has the game's names at the game's positions
/// and which builds the game's cars and finish line when they are created over the relay. Everything runs on
/// the rig's game time, stepped in frames of 1/60 s: the game, then the other player, then the server.
/// </summary>
internal sealed class OnlineRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder folder = new();
    private readonly RelayServer? server;
    private readonly NoServer? refusing;
    private readonly MemoryTransportHub nowhereHub;
    private readonly NoServer nowhere;

    /// <param name="withServer">False: nothing listens, so every connection fails.</param>
    /// <param name="link">How every client's link behaves: loss and delay; perfect by default.</param>
    /// <param name="redirected">
    /// The clients connect to a master that keeps the rooms on the relay server, on a hub of its own, and sends
    /// each creation and random join there (<see cref="Master"/>).
    /// </param>
    /// <param name="services">Puts a games-service client in the game's engine before the menu loads; none: the service is off.</param>
    /// <param name="witness">What the relay server tells of the races it carries.</param>
    /// <param name="settings">The relay server's limits; its defaults when none.</param>
    public OnlineRig(int points, bool withServer = true, bool withOpponent = false, MemoryLinkOptions? link = null, bool redirected = false,
        Action<Engine>? services = null, IRaceWitness? witness = null, Action<string>? beforeMenu = null, ServerSettings? settings = null)
    {
        Hub = new MemoryTransportHub(() => TimeSpan.FromSeconds(Now), link);
        RoomHub = redirected ? new MemoryTransportHub(() => TimeSpan.FromSeconds(Now), link) : Hub;
        if (withServer)
        {
            server = new RelayServer(RoomHub.Server, settings ?? new ServerSettings(), () => TimeSpan.FromSeconds(Now), ServerLog.Add) { Witness = witness };
            server.Start();
        }
        else
        {
            refusing = new NoServer(Hub.Server);
        }
        if (redirected)
        {
            Master = new Net.RedirectingMaster(Hub.Server, server ?? throw new ArgumentException("A master needs the relay to keep its rooms on.", nameof(withServer)));
            Hub.Server.Start();
        }
        nowhereHub = new MemoryTransportHub(() => TimeSpan.FromSeconds(Now));
        nowhere = new NoServer(nowhereHub.Server);

        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = points;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        beforeMenu?.Invoke(folder.DataDir);
        Game = new MenuRun(folder.DataDir, folder.ConfigDir, services: services);
        Attach(Game.Engine);
        // Whatever this machine's network: the hub is in memory.
        Game.Engine.Services.Set(new Reachability.Fixed(true));

        if (withOpponent)
        {
            Opponent = TestEngine.Create();
            foreach (var name in scenenames.list) Opponent.Scenes.Register(name, s => s.Create("opponent's " + name));
            Opponent.Scenes.LoadNow(MenuScene.Name);
            var other = Attach(Opponent);
            other.AutomaticallySyncScene = true;
            foreach (var car in CarTemplates.All) other.Templates.Register(car);
            other.Templates.Register(FinishLine.Template);
            // Made last on this thread; the class-wide instances the test reads are the game's.
            Engine.MakeCurrent();
        }
    }

    /// <summary>The relay server; null when the rig has none.</summary>
    public RelayServer? Server => server;

    public double Now { get; private set; }
    public MemoryTransportHub Hub { get; }

    /// <summary>Where the relay server runs: <see cref="Hub"/>, or a hub of its own behind a redirecting master.</summary>
    public MemoryTransportHub RoomHub { get; }

    public Net.RedirectingMaster? Master { get; }
    public MenuRun Game { get; }
    public Engine Engine => Game.Engine;
    public Engine? Opponent { get; }
    public List<string> ServerLog { get; } = new();

    public RelayClient Relay => RelayClient.Of(Engine);
    public RelayClient OpponentRelay => RelayClient.Of(Opponent ?? throw new InvalidOperationException("No other player in this rig."));
    public networkmanager Manager => networkmanager.In(Engine)!;
    public netmainmenu Lobby => Engine.FindObjectOfType<netmainmenu>()!;
    public playerdataform Profile => saveload.In(Engine)!.dataform;
    public string Info => Game.Find<Text>("infoText").Value;
    public string Scene => Engine.ActiveScene.Name;

    public void Step(int frames = 1, float frameSeconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(1, frameSeconds);
            Opponent?.Step(1, frameSeconds);
            Master?.Poll();
            server?.Poll();
            refusing?.Poll();
            nowhere.Poll();
            // The opponent stepped last on this thread: the game's class-wide instances are the ones the test reads.
            Engine.MakeCurrent();
            Now += frameSeconds;
        }
    }

    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-6));

    /// <summary>Steps until <paramref name="done"/>; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public double StepUntil(Func<bool> done, double maxSeconds = 5)
    {
        double from = Now;
        while (!done())
        {
            if (Now - from > maxSeconds) Assert.Fail($"not reached within {maxSeconds} s of game time");
            Step();
        }
        return Now;
    }

    /// <summary>Steps an online race's countdown to "Go": until then the player's car is held at the line.</summary>
    public void RunToGo()
    {
        var countdown = Engine.FindObjectOfType<startpanel>() ?? throw new InvalidOperationException("No countdown in this scene.");
        StepUntil(() => countdown.racebegun, maxSeconds: 20);
    }

    /// <summary>Opens the challenge from the garage, as the player does, picks <paramref name="track"/> (0: any) and <paramref name="stake"/>, and presses Start.</summary>
    public void Challenge(int track, int stake)
    {
        Game.Click(MenuScene.OnlineButtonName);
        if (track > 0)
        {
            Game.Find<Slider>("pit").Value = 1f;
            for (int t = 1; t < track; t++) Lobby.nexttrack();
            for (int s = netmainmenu.stakeStep; s < stake; s += netmainmenu.stakeStep) Lobby.pitmore();
        }
        Assert.Equal((track, stake), (Lobby.TrackChoice, Lobby.StakeChoice));
        Lobby.startchallenge();
    }

    /// <summary>The other player connects and waits in the lobby.</summary>
    public void OpponentInLobby()
    {
        OpponentRelay.Connect();
        StepUntil(() => OpponentRelay.IsConnected);
        OpponentRelay.JoinLobby();
        StepUntil(() => OpponentRelay.InLobby);
    }

    public void Dispose()
    {
        Game.Dispose();
        Opponent?.Dispose();
        folder.Dispose();
    }

    private RelayClient Attach(Engine engine)
    {
        var client = RelayClient.Of(engine);
        client.TransportFactory = () => Hub.CreateClient();
        // A redirect to any other host finds nothing there.
        client.RoomServerTransportFactory = (host, _) =>
            host == Net.RedirectingMaster.RoomHost ? RoomHub.CreateClient() : nowhereHub.CreateClient();
        client.Clock = () => Now;
        return client;
    }

    /// <summary>A server end that never listens: each connection is refused as it arrives.</summary>
    private sealed class NoServer(MemoryServerTransport transport) : IServerTransportHandler
    {
        public void Poll() => transport.Poll(this);
        public void OnConnected(int connectionId) { }
        public void OnDisconnected(int connectionId, string reason) { }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable) { }
    }
}
