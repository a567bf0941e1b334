namespace Pitstake.Game.settings;

/// <summary>
/// Preference keys of the desktop game's own settings, beside the shared keys of the profile's key table:
/// how the window is shown, and the player's key and pad bindings.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Integer, 1: borderless fullscreen; 0: a window.</summary>
    public const string Fullscreen = "fullscreen";
    public const int FullscreenDefault = 0;

    /// <summary>Integer, 1: frames wait for the screen's refresh; 0: they do not.</summary>
    public const string VSync = "vsync";
    public const int VSyncDefault = 1;

    /// <summary>Integers: the window's size in pixels when it is not fullscreen.</summary>
    public const string WindowWidth = "windowwidth";
    public const string WindowHeight = "windowheight";
    public const int WindowWidthDefault = 1280;
    public const int WindowHeightDefault = 720;

    /// <summary>Integer: the driving camera's view, a <see cref="vehicle.CameraSwitch.View"/> (0 chase, 1 far chase, 2 bumper).</summary>
    public const string CameraView = "cameraview";
    public const int CameraViewDefault = 0;

    /// <summary>Integer, held for this run only: the car the garage's test drive takes to the sandbox.</summary>
    public const string TestDriveCar = "testdrivecar";

    /// <summary>Float, seconds from "Go" to the finish line: the player's best time on a track, by its name.</summary>
    public static string BestTime(string track) => "besttime." + track;

    /// <summary>Integer, 1: a race shows the translucent copy of the player's best run on its track; 0: it does not.</summary>
    public const string Ghost = "ghost";
    public const int GhostDefault = 1;

    /// <summary>Text, held for this run only: a short notice the menu shows once when it opens, then clears.</summary>
    public const string MenuNotice = "menunotice";

    /// <summary>Text, held for this run only: a short notice the next race shows once as it starts, then clears.</summary>
    public const string RaceNotice = "racenotice";

    /// <summary>Text: every action's keys and pad buttons, as <see cref="BindingsText"/> writes them.</summary>
    public const string Bindings = "bindings";
}
