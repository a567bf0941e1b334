/*
 * Registers a scene builder that lays out a static 3D showroom and, over it, two canvases of
 * interface elements. Build works from back to front: surroundings and car, cameras, main canvas,
 * then the notice canvas. Nothing here runs per frame; later movement comes from the components it
 * adds, namely the camera brain, the virtual camera and the notice's animation. Positions are
 * literal numbers that depend on one another, so moving or resizing a panel means checking what is
 * placed inside it.
 */
using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// "diag-ui": every interface element over a showroom, for looking at the drawing. A red car-sized box on a
/// stand is framed by a virtual camera that follows and looks at it (the window's camera is driven by a
/// camera brain); over it a garage-like layout: title and points, car buttons with the focus on "Activate"
/// and "Buy" greyed out, a colour picker, two sliders, a toggle, three control-scheme images with the third
/// picked, the on-screen stick held up and to the right, and a notice that fades in on a canvas above.
/// </summary>
public static class UiCheckScene
{
    public const string Name = "diag-ui";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.Environment.SkyColor = new Color(0.3f, 0.34f, 0.42f);
        // Fog takes the sky's colour, so distant parts of the floor fade into the background
        // instead of ending in a visible band.
        scene.Environment.FogColor = scene.Environment.SkyColor;

        DiagnosticScenes.Shape(scene, "Floor", MeshBuilder.CreatePlane(60, 60, 4), Vector3.Zero, new Material("floor", new Color(0.45f, 0.45f, 0.5f)));
        // Heights are of box centres: the stand, 0.3 high at 0.15, spans 0 to 0.3, and the car,
        // 1.2 high at 0.9, spans 0.3 to 1.5, so it rests exactly on top.
        DiagnosticScenes.Shape(scene, "Stand", MeshBuilder.CreateBox(new Vector3(6, 0.3f, 6)), new Vector3(0, 0.15f, 0), new Material("stand", new Color(0.2f, 0.2f, 0.22f)));
        var car = DiagnosticScenes.Shape(scene, "Car", MeshBuilder.CreateBox(new Vector3(1.8f, 1.2f, 4.2f)), new Vector3(0, 0.9f, 0), new Material("paint", new Color(0.85f, 0.1f, 0.08f)));
        car.Transform.Rotation = MathUtil.Euler(0, 150, 0);

        var main = scene.Create("Main Camera");
        main.AddComponent<Camera>(c => c.FieldOfView = 50f);
        main.AddComponent<CameraBrain>();
        scene.Create("mancam").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = car.Transform;
            v.LookAt = car.Transform;
            // In the world frame the offset ignores the car's 150 degree turn, so rotating the car
            // shows another side of it rather than carrying the camera round. The offset puts the
            // camera about 10.5 units away.
            v.FollowFrame = FollowFrame.World;
            v.FollowOffset = new Vector3(-7, 3.5f, -7);
            v.FieldOfView = 45f;
        });

        var canvas = UiFactory.CreateCanvas(scene, objectnames.Canvas);
        var t = canvas.Transform;
        var title = UiFactory.CreateText(t, "Title", "GARAGE", 44f);
        title.Bold = true;
        // Place takes an anchor as a fraction of the parent, an offset and a size, with y running
        // downwards. Anchors at 1 therefore need negative offsets to stay inside, as the points
        // text does with -30 from the right edge.
        title.Rect!.Place(Vector2.Zero, new Vector2(30, 20), new Vector2(400, 60));
        var points = UiFactory.CreateText(t, "pointsText", "1250", 36f, TextAlign.Right);
        points.Rect!.Place(new Vector2(1, 0), new Vector2(-30, 24), new Vector2(300, 50));

        var left = UiFactory.CreateImage(t, "Cars", new Color(0.08f, 0.09f, 0.12f, 0.75f));
        left.CornerRadius = 16f;
        left.OutlineWidth = 2f;
        left.OutlineColor = new Color(1f, 1f, 1f, 0.25f);
        left.Rect!.Place(new Vector2(0, 0), new Vector2(30, 100), new Vector2(260, 330));
        string[] labels = ["Previous", "Next", "Buy 500", "Activate"];
        Button? activate = null;
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UiFactory.CreateButton(left.Transform, labels[i], labels[i]);
            // Tops fall at 25, 100, 175 and 250, leaving 19 between buttons; the last ends at 306,
            // inside the panel's height of 330. A fifth would overflow it.
            b.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 25 + i * 75), new Vector2(210, 56), new Vector2(0.5f, 0));
            // These indices are tied to the order of labels: 2 is "Buy 500" and 3 is "Activate".
            // Reordering the array means changing them too.
            if (i == 2) b.Interactable = false;
            if (i == 3) activate = b;
        }
        scene.Engine.Ui.SetFocus(activate);

        var right = UiFactory.CreateImage(t, "Settings", new Color(0.08f, 0.09f, 0.12f, 0.75f));
        right.CornerRadius = 16f;
        // Children are placed from this panel's top left corner, and the lowest, the toggle, ends
        // at 472 of the 520 available.
        right.Rect!.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(320, 520));
        var rt = right.Transform;
        UiFactory.CreateText(rt, "PaintLabel", "Paint", 26f).Rect!.Place(new Vector2(0, 0), new Vector2(20, 14), new Vector2(280, 34));
        var picker = UiFactory.CreateColorPicker(rt, "picker", new Vector2(280, 220));
        picker.Rect.Place(new Vector2(0, 0), new Vector2(20, 54), new Vector2(280, 220));
        picker.CurrentColor = new Color(0.95f, 0.5f, 0.1f);
        UiFactory.CreateText(rt, "VolumeLabel", "Volume", 22f).Rect!.Place(new Vector2(0, 0), new Vector2(20, 290), new Vector2(280, 30));
        UiFactory.CreateSlider(rt, "volume", 0f, 1f, 0.7f).Rect.Place(new Vector2(0, 0), new Vector2(20, 322), new Vector2(280, 26));
        UiFactory.CreateText(rt, "QualityLabel", "Quality", 22f).Rect!.Place(new Vector2(0, 0), new Vector2(20, 360), new Vector2(280, 30));
        // Whole numbers from 0 to 5 give six stops, unlike the continuous volume slider above.
        UiFactory.CreateSlider(rt, "quality", 0f, 5f, 4f, wholeNumbers: true).Rect.Place(new Vector2(0, 0), new Vector2(20, 392), new Vector2(280, 26));
        UiFactory.CreateToggle(rt, "postpros", "Post-processing", isOn: true).Rect.Place(new Vector2(0, 0), new Vector2(20, 440), new Vector2(280, 32));

        for (int i = 0; i < 3; i++)
        {
            var scheme = UiFactory.CreateImage(t, $"controls{i}", i == 2 ? new Color(1f, 0.8f, 0.2f) : Color.Black, new Vector2(70, 70));
            scheme.CornerRadius = 12f;
            // The offsets come to -90, 0 and 90, which centres the row and leaves 20 between
            // images 70 wide.
            scheme.Rect!.Place(new Vector2(0.5f, 1), new Vector2((i - 1) * 90, -30), new Vector2(70, 70), new Vector2(0.5f, 1));
        }

        var stick = UiFactory.CreateJoystick(t, "Variable Joystick", 200f);
        stick.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200));
        // Stick input counts y upwards, the opposite of the layout offsets, so 0.45 pushes the
        // knob up.
        stick.SetInput(0.6f, 0.45f);

        // A separate canvas with a higher sort order keeps the notice over the main layout.
        var notices = UiFactory.CreateCanvas(scene, "Notices", sortOrder: 5);
        var notice = UiFactory.CreatePanel(notices.Transform, "notice", new Color(0.1f, 0.35f, 0.2f, 0.9f));
        notice.CornerRadius = 12f;
        notice.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 56), new Vector2(0.5f, 0));
        UiFactory.CreateText(notice.Transform, "mytext", "Welcome back!", 26f, TextAlign.Center).Rect!.Stretch();
        // Within half a second the notice fades in and slides from -40 to 20. That last value
        // equals the y offset given to Place above, so change both together or the notice will
        // settle away from its laid-out position.
        notice.GameObject.AddComponent<UiAnimation>(a => a.AddClip(new UiClip("show")
            .Animate("", UiProperty.Alpha, UiEase.Smooth, (0f, 0f), (0.5f, 1f))
            .Animate("", UiProperty.PositionY, UiEase.Smooth, (0f, -40f), (0.5f, 20f))));
    }
}
