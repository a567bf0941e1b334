using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>
/// One run of the game on the real menu scene, headless, over given data and config folders: started as the
/// desktop game starts (content, stored settings, "netmain"), and used as a player would, by pointer, keys and pad.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    /// <param name="car">The car chosen for this run, as the command line's --car.</param>
    /// <param name="services">
    /// Puts the games service in before the menu loads (a client over a fake server); without it the service is
    /// off, as --services off, so the sign-in question stays out of the way of runs about something else.
    /// </param>
    public MenuRun(string dataDir, string configDir, int? car = null, Action<Engine>? services = null)
    {
        Input = new ScriptedInput { IsGamepadAvailable = true };
        Engine = new Engine(new EngineOptions { DataDir = dataDir, ConfigDir = configDir, InputBackend = Input, LogToConsole = false });
        if (car is int index) Engine.Prefs.SetIntForThisRun(prefkeys.playerid, index);
        if (services is null) Pitstake.Services.Client.Games.ServicesSettings.SwitchOffForThisRun(Engine.Prefs);
        else services(Engine);
        GameContent.Install(Engine);
        GameSettings.Load(Engine);
        Engine.Scenes.LoadNow(GameContent.StartScene);
        Engine.Step();
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public UiSystem Ui => Engine.Ui;
    public menuspawner Garage => Engine.FindObjectOfType<menuspawner>()!;
    public playerdataform Profile => saveload.In(Engine)!.dataform;

    /// <summary>The named object on show, else a hidden one of that name.</summary>
    public T Find<T>(string name) where T : class =>
        (Engine.ActiveScene.Find(name) ?? Engine.ActiveScene.Find(name, includeInactive: true))?.GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    public bool Shown(string name) => Engine.ActiveScene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>From a race or training scene: Esc opens the pause panel, its Leave goes back to the menu.</summary>
    public void LeaveToMenu()
    {
        Tap(Key.Escape);
        Assert.True(Shown("pauseOffline"));
        Click("Leave");
        Engine.RunFor(netmwnu.loadmainSeconds + 0.1f);
        Assert.Equal(MenuScene.Name, Engine.ActiveScene.Name);
    }

    public Vector2 CenterOf(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect(Ui.ScreenSize).Center;

    /// <summary>Presses and releases the pointer on the named control, a frame each.</summary>
    public void Click(string name) => ClickAt(CenterOf(Find<RectTransform>(name)));

    public void ClickAt(Vector2 point)
    {
        Input.PointerPosition = point;
        Input.IsPointerDown = true;
        Engine.Step();
        Input.IsPointerDown = false;
        Engine.Step();
    }

    public void Tap(Key key)
    {
        Input.Hold(key);
        Engine.Step();
        Input.Release(key);
        Engine.Step();
    }

    public void Tap(GamepadButton button)
    {
        Input.Hold(button);
        Engine.Step();
        Input.Release(button);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
