using System.Numerics;
using System.Text.Json;
using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Ads;
using Pitstake.Services.Client.Games;

namespace Pitstake.Tests.Ads;

/// <summary>
/// The game on its menu scene, headless, started as the desktop game starts, with its adverts served by a
/// <see cref="FakeAdServer"/> whose clock is the engine's game time.
/// </summary>
internal sealed class AdRig : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));

    public AdRig(Action<FakeAdServer>? setUp = null, bool withServer = true, int points = 0)
    {
        Input = new ScriptedInput { IsGamepadAvailable = true };
        Engine = new Engine(new EngineOptions
        {
            DataDir = Path.Combine(root, "data"),
            ConfigDir = Path.Combine(root, "config"),
            InputBackend = Input,
            LogToConsole = false,
        });
        Server = new FakeAdServer { Clock = () => Engine.Time.TimeExact };
        setUp?.Invoke(Server);
        GameContent.Install(Engine);
        GameSettings.Load(Engine);
        // Sign-in stays out of the way: these runs are about the adverts alone.
        ServicesSettings.SwitchOffForThisRun(Engine.Prefs);
        if (withServer) AdService.Install(Engine, () => new HttpAdServer(ServicesSettings.DefaultUrl, Server));
        Engine.Scenes.LoadNow(GameContent.StartScene);
        if (points > 0)
        {
            Profile.points = points;
            saveload.instance.Save = true;
        }
        Engine.Step();
        Settle();
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public FakeAdServer Server { get; }
    public AdService Ads => AdService.Of(Engine);
    public imortalads Service => imortalads.Of(Engine) ?? throw new InvalidOperationException("No advertising service in this run.");
    public playerdataform Profile => saveload.In(Engine)!.dataform;
    public netmainmenu Lobby => Engine.FindObjectOfType<netmainmenu>()!;
    public menuspawner Garage => Engine.FindObjectOfType<menuspawner>()!;
    public AdScreen? Showing => Ads.Showing;

    /// <summary>Waits for the requests under way to finish, without running a frame: their results stay handed over, not yet taken.</summary>
    public void WaitForRequests()
    {
        if (!Ads.WhenIdle().Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("An advert request never finished.");
    }

    /// <summary>Lets every request under way finish and hands its result over, a frame at a time; no game time passes beyond those frames.</summary>
    public void Settle()
    {
        while (true)
        {
            WaitForRequests();
            if (MainThreadDispatcher.Of(Engine).Pending == 0) return;
            Engine.Step();
        }
    }

    /// <summary>Runs this much game time, settling the requests each frame so their answers come in the frame after they went out.</summary>
    public void Run(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60f - 1e-4);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            Settle();
        }
    }

    /// <summary>Waits out the interstitial the lobby shows at start and closes it.</summary>
    public void CloseInterstitial()
    {
        var screen = Showing ?? throw new InvalidOperationException("No interstitial is up.");
        Assert.Equal(AdFormat.Interstitial, screen.Advert.Format);
        Run(screen.Advert.CloseAfterS);
        Tap(Key.Escape);
        Assert.Null(Showing);
    }

    /// <summary>The points in the profile file on disk.</summary>
    public int PointsOnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(saveload.In(Engine)!.FilePath));
        return doc.RootElement.GetProperty("points").GetInt32();
    }

    public int AdvertLogLines() => Engine.Log.Recent.Count(l => l.Text.StartsWith("Adverts:", StringComparison.Ordinal));

    public T Find<T>(string name) where T : class =>
        (Engine.Find(name) ?? Engine.ActiveScene.Find(name, includeInactive: true) ?? Engine.Scenes.Persistent.Find(name, includeInactive: true))?.GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    public bool Shown(string name) => Engine.Find(name) is { ActiveInHierarchy: true };

    public Vector2 CenterOf(string name) => Find<RectTransform>(name).GetScreenRect(Engine.Ui.ScreenSize).Center;

    public void Click(string name)
    {
        Input.PointerPosition = CenterOf(name);
        Input.IsPointerDown = true;
        Engine.Step();
        Input.IsPointerDown = false;
        Engine.Step();
        Settle();
    }

    public void Tap(Key key)
    {
        Input.Hold(key);
        Engine.Step();
        Input.Release(key);
        Engine.Step();
        Settle();
    }

    public void Tap(GamepadButton button)
    {
        Input.Hold(button);
        Engine.Step();
        Input.Release(button);
        Engine.Step();
        Settle();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
