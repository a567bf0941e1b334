using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.sounds;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// The race scene's interface on the 1280 x 720 reference screen, every element anchored to the edge or the
/// centre it belongs to so the layout holds at any window size: the countdown word in the middle, the touch
/// controls along the bottom, the pause button top right, the pause panels and the result panels over the race.
/// </summary>
public static partial class RaceUi
{
    public const string LoseTitle = "You lost";
    public const string WinTitle = "You win!";
    public const string WinPay = "+50 points, +100 experience";
    public const string WinWhat = "You crossed the line first.";
    public const string LosePay = "The other car crossed the line first.\nNo points this time.";

    /// <summary>Builds it all under <paramref name="canvas"/>, with the scene's <see cref="netmwnu"/> on its own object.</summary>
    public static RaceUiParts Build(Scene scene, Transform canvas)
    {
        var menuObject = scene.Create("netmwnu");
        var menu = menuObject.AddComponent<netmwnu>();

        var (countdown, label) = BuildCountdown(canvas);
        var controls = BuildControls(scene, canvas, menu);
        var pauseButton = BuildPauseButton(canvas, menu);
        // In drawing order: a second arrival's lose panel over the win, the pause panel over both.
        var win = BuildResultPanel(canvas, "winpanel", WinTitle, WinWhat + "\n" + WinPay, MenuStyle.Accent, winning: true, controls.Root, menu);
        var lose = BuildResultPanel(canvas, "lostpanel", LoseTitle, LosePay, Color.White, winning: false, controls.Root, menu);
        var pauseOffline = BuildPausePanel(canvas, "pauseOffline", "Back to menu", menu.outtomain, menu);
        var pauseOnline = BuildPausePanel(canvas, "pauseOnline", "Leave the race", menu.outofroom, menu);

        menu.forwback = controls.Throttle;
        menu.rightleft = controls.Steering;
        menu.variableJoystick = controls.Stick;
        menu.pauseOffline = pauseOffline;
        menu.pauseOnline = pauseOnline;

        menuObject.AddComponent<RaceMenuFocus>(f => f.panels = [win, lose, pauseOffline, pauseOnline]);

        return new RaceUiParts
        {
            CountdownPanel = countdown,
            CountdownLabel = label,
            Controls = controls.Root,
            ThrottleButtons = controls.Throttle,
            SteeringButtons = controls.Steering,
            BrakeButton = controls.Brake,
            Joystick = controls.Stick,
            PauseButton = pauseButton,
            PauseOffline = pauseOffline,
            PauseOnline = pauseOnline,
            WinPanel = win,
            LosePanel = lose,
            Menu = menu,
        };
    }

    /// <summary>The countdown itself, on its own object with its sound source: the set-up adds the opponent and the player's car.</summary>
    public static startpanel AddCountdown(Scene scene, RaceUiParts ui, VirtualCamera startcam)
    {
        var obj = scene.Create("startpanel");
        // Clear over the engines, not over everything: the ear hears these beeps at their loudest.
        var audio = obj.AddComponent<AudioSource>(a => a.Volume = 0.6f);
        return obj.AddComponent<startpanel>(s =>
        {
            s.startcam = startcam;
            s.mypanel = ui.CountdownPanel;
            s.controlepanel = ui.Controls;
            s.info = ui.CountdownLabel;
            s.audio = audio;
            s.sounds = CountdownSounds.All;
        });
    }

    private static (GameObject Panel, Text Label) BuildCountdown(Transform canvas)
    {
        var panel = UiFactory.CreateElement(canvas, "countdown").Stretch();
        // Empty and opaque: the first step of the countdown shows "Steady" with its tick.
        var label = UiFactory.CreateText(panel.Transform, "info", "", 132f, TextAlign.Center);
        label.Rect!.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(900, 180), new Vector2(0.5f, 0.5f));
        label.Bold = true;
        label.Color = Color.White;
        return (panel.GameObject, label);
    }

    private static Image Cover(Transform canvas, string name, float alpha)
    {
        var cover = UiFactory.CreateImage(canvas, name, new Color(0f, 0f, 0f, alpha));
        cover.Rect!.Stretch();
        return cover;
    }
}
