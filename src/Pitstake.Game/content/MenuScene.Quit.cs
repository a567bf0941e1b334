/*
 * Builds the Quit button and the dialog that asks for confirmation, then wires both to one
 * QuitDialog on the menu object: the three buttons call its three methods. BuildQuit reads
 * screens.garage, so the garage has to be built first. It also adds its button to that list, so it
 * has to run before the services, which copy the list for their own dialogs.
 */
using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

// The way out: a Quit button top right, beside the points, and the question it asks over a dimmed garage.
public static partial class MenuScene
{
    public const string QuitQuestion = "Quit Pitstake?";

    private static void BuildQuit(Transform canvas, GameObject menu, MenuScreens screens)
    {
        var quit = MenuStyle.CreateButton(canvas, "Quit button", "QUIT", Vector2.Zero, new Vector2(130, 56), fontSize: 22f);
        // Sits 28 + 260 + 16 = 304 units in from the right edge, leaving room for the points.
        quit.Rect.Place(new Vector2(1, 0), new Vector2(-28 - 260 - 16, 20), new Vector2(130, 56));

        // Last on the canvas, so it is drawn over everything and takes every press.
        var cover = UiFactory.CreateImage(canvas, "Quit dialog", new Color(0f, 0f, 0f, 0.6f));
        cover.Rect!.Stretch();
        var panel = MenuStyle.CreatePanel(cover.Transform, "Quit panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 210));
        var p = panel.Transform;
        MenuStyle.Label(p, "Quit question", QuitQuestion, new Vector2(32, 28), new Vector2(416, 48), 32f, TextAlign.Center, bold: true);
        var cancel = MenuStyle.CreateButton(p, "Cancel quit", "CANCEL", new Vector2(32, 116), new Vector2(196, 60));
        var confirm = MenuStyle.CreateButton(p, "Confirm quit", "QUIT", new Vector2(252, 116), new Vector2(196, 60), primary: true);

        var dialog = menu.AddComponent<QuitDialog>(d =>
        {
            d.dialog = cover.GameObject;
            d.cancelButton = cancel;
            // Names the button itself because screens.garage gains it only at the end of this
            // method.
            d.underneath = [.. screens.garage, quit.GameObject];
        });
        quit.AddListener(dialog.showquit);
        cancel.AddListener(dialog.cancelquit);
        confirm.AddListener(dialog.confirmquit);
        screens.quit = dialog;
        screens.garage = [.. screens.garage, quit.GameObject];
    }
}
