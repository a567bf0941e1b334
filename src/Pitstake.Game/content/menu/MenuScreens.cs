using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// Which screen of the menu is up: the garage, or one of the screens opened from it (settings, training,
/// controls, online), each of which hides the garage's panels so the keys and the pad reach only what is on show.
/// Esc or the pad's B goes back to the garage; on the garage itself, Esc, B or the pad's Start ask whether to
/// quit, and while that is asked Esc or B cancel. On the garage, the shoulder buttons (or Q and E) step the cars.
/// </summary>
public sealed class MenuScreens : Component
{
    /// <summary>The garage's own panels, hidden while another screen is up.</summary>
    public GameObject[] garage = [];
    public GameObject? settings;
    public GameObject? training;
    public GameObject? controls;
    public GameObject? online;

    /// <summary>The online screen's way back, which also gives the challenge fee back; Esc and B press it.</summary>
    public Button? onlineBack;

    /// <summary>The car buttons the shortcuts press, so a shortcut does only what the button would.</summary>
    public Button? previousCar;
    public Button? nextCar;

    public QuitDialog? quit;

    /// <summary>The games service's sign-in question and leaderboard, each over the screen it opened on.</summary>
    public SignInDialog? signin;
    public LeaderboardScreen? leaderboardScreen;

    private GameObject? open;
    private UiSystem? ui;
    private bool leftWasDown, rightWasDown, startWasDown;

    /// <summary>The screen up besides the garage, or null on the garage.</summary>
    public GameObject? Open => open;

    public bool OnGarage => open is null;

    protected override void Awake()
    {
        ui = Engine.Ui;
        ui.BackPressed += OnBack;
        ShowOnly(null);
    }

    protected override void OnDestroy()
    {
        if (ui is not null) ui.BackPressed -= OnBack;
    }

    public void showgarage() => ShowOnly(null);
    public void showsettings() => ShowOnly(settings);
    public void showtraining() => ShowOnly(training);
    public void showcontrols() => ShowOnly(controls);
    public void showonline()
    {
        ShowOnly(online);
        signin?.Open();
    }

    private bool Asking => quit is { IsOpen: true } || signin is { IsOpen: true } || leaderboardScreen is { IsOpen: true };

    private void OnBack()
    {
        if (signin is { IsOpen: true }) signin.notnow();
        else if (leaderboardScreen is { IsOpen: true }) leaderboardScreen.close();
        else if (Asking) quit!.cancelquit();
        else if (open is not null && open == online && onlineBack is { } back && back.GameObject.ActiveInHierarchy) back.Click();
        else if (open is not null) ShowOnly(null);
        else quit?.Open(fromKeys: true);
    }

    private void ShowOnly(GameObject? screen)
    {
        bool navigating = ui is { FocusVisible: true };
        var leaving = ui?.Focused;
        open = screen;
        foreach (var g in garage) g.SetActive(screen is null);
        foreach (var s in new[] { settings, training, controls, online })
            s?.SetActive(s == screen);
        // Someone moving with keys or a pad keeps a focus: on the new screen's first control, or back on the
        // garage's button that opened the screen. A mouse user gets no ring.
        if (!navigating || ui is null) return;
        if (screen is not null)
        {
            opener = leaving;
            ui.SetFocus(FirstControl(screen));
        }
        else
        {
            ui.SetFocus(opener is { IsInteractable: true } o && o.GameObject.ActiveInHierarchy ? o : garage.Length > 0 ? FirstControl(garage[0]) : null);
        }
    }

    private Selectable? opener;

    private static Selectable? FirstControl(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.Navigable && s.IsInteractable) return s;
        return null;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        var pad = input.Backend;
        bool left = pad.IsGamepadAvailable && pad.IsGamepadButtonDown(GamepadButton.LeftShoulder);
        bool right = pad.IsGamepadAvailable && pad.IsGamepadButtonDown(GamepadButton.RightShoulder);
        bool start = pad.IsGamepadAvailable && pad.IsGamepadButtonDown(GamepadButton.Start);
        bool leftPressed = left && !leftWasDown, rightPressed = right && !rightWasDown, startPressed = start && !startWasDown;
        (leftWasDown, rightWasDown, startWasDown) = (left, right, start);
        if (!OnGarage || Asking) return;
        if (startPressed)
        {
            quit?.Open(fromKeys: true);
            return;
        }
        if (leftPressed || input.GetKeyDown(Key.Q)) previousCar?.Click();
        if (rightPressed || input.GetKeyDown(Key.E)) nextCar?.Click();
    }
}
