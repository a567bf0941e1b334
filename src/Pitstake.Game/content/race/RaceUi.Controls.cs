using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

// The touch controls: the stick or the steering buttons bottom left, the throttle buttons and the brake bottom
// right. They act while held, so they are for the pointer only; the keys and the pad drive the car directly,
// so off a touch screen (without --touch) none of them is shown, whatever the control scheme.
public static partial class RaceUi
{
    private static readonly Color TouchFace = new(0.1f, 0.11f, 0.14f, 0.55f);
    private static readonly Vector2 TouchSize = new(120, 120);

    private sealed record ControlParts(GameObject Root, GameObject Throttle, GameObject Steering, Button Brake, Joystick Stick);

    private static ControlParts BuildControls(Scene scene, Transform canvas, netmwnu menu)
    {
        var root = UiFactory.CreateElement(canvas, "controls").Stretch();
        // The scheme shows and hides the panels inside; this decides whether any of them can be seen.
        var touch = UiFactory.CreateElement(root.Transform, "touch").Stretch();
        touch.GameObject.SetActive(scene.Engine.IsMobile);

        // Shown by the stick schemes; on a desktop the keys and the pad steer, and a stick there would only cover the road.
        var stick = UiFactory.CreateJoystick(touch.Transform, "Variable Joystick", 240f);
        stick.Rect.Place(new Vector2(0, 1), new Vector2(56, -48), new Vector2(240, 240));
        stick.Color = new Color(1f, 1f, 1f, 0.3f);
        stick.GameObject.SetActive(scene.Engine.IsMobile);

        var steering = Group(touch.Transform, "rightleft", new Vector2(0, 1), new Vector2(40, -40), new Vector2(264, 120));
        HoldButton(steering, "left", "←", Vector2.Zero, () => menu.right(-1f), () => menu.right(0f));
        HoldButton(steering, "right", "→", new Vector2(144, 0), () => menu.right(1f), () => menu.right(0f));
        steering.GameObject.SetActive(false);

        var right = Group(touch.Transform, "pedals", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(408, 120));
        var brake = HoldButton(right, "brake", "BRAKE", Vector2.Zero, () => menu.breakin(true), () => menu.breakin(false), fontSize: 24f);

        var throttle = Group(right.Transform, "forwback", Vector2.Zero, new Vector2(144, 0), new Vector2(264, 120));
        HoldButton(throttle, "back", "↓", Vector2.Zero, () => menu.forward(-1f), () => menu.forward(0f));
        HoldButton(throttle, "forward", "↑", new Vector2(144, 0), () => menu.forward(1f), () => menu.forward(0f));
        throttle.GameObject.SetActive(false);

        return new ControlParts(root.GameObject, throttle.GameObject, steering.GameObject, brake, stick);
    }

    private static RectTransform Group(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var group = UiFactory.CreateElement(parent, name, size);
        return group.Place(anchor, position, size);
    }

    private static Button HoldButton(RectTransform parent, string name, string label, Vector2 position,
        Action press, Action release, float fontSize = 48f)
    {
        var button = MenuStyle.CreateButton(parent.Transform, name, label, position, TouchSize, fontSize: fontSize);
        button.GetComponent<Image>()!.Color = TouchFace;
        button.GetComponent<Image>()!.CornerRadius = 24f;
        button.Navigable = false;
        button.OnPress += press;
        button.OnRelease += release;
        return button;
    }

    private static Button BuildPauseButton(Transform canvas, netmwnu menu)
    {
        var button = MenuStyle.CreateButton(canvas, "pause button", "II", Vector2.Zero, new Vector2(72, 64), fontSize: 28f);
        button.Rect.Place(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(72, 64));
        button.GetComponent<Image>()!.Color = TouchFace;
        MenuStyle.LabelOf(button).Bold = true;
        // Esc and the pad's Start reach it already; the focus is for the panels' buttons.
        button.Navigable = false;
        button.AddListener(menu.pausemenu);
        return button;
    }
}
