/*
 * Builds the garage's controls on the menu canvas and connects them to the objects that run them.
 * BuildGarage binds clicks to methods of menuspawner, MenuActions and MenuScreens, and stores the
 * labels, buttons and bars it makes in those objects and in CarInfoPanel and BuyButtonLook, which
 * it adds to the menu object. The menu must carry a MenuActions before BuildGarage runs.
 * BuildTopBar and BuildSaveNotice do the same for the points and for the save message, and StatRow
 * makes one line of the car's figures.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

// The garage's layout on the 1280 x 720 reference screen: the title and points along the top; the car's
// panel on the left, its paint on the right, the car arrows under the stand, the screens' buttons along the
// bottom, and the race corner under the paint, with the way to the online screen.
public static partial class MenuScene
{
    /// <summary>
    /// The points label ends up with two holders, the spawner and a PointsReadout on the label's
    /// panel, and both refer to the same Text.
    /// </summary>
    private static void BuildTopBar(Transform canvas, menuspawner spawner)
    {
        MenuStyle.Label(canvas, "Title", "PITSTAKE", new Vector2(32, 18), new Vector2(260, 52), 42f, bold: true, color: MenuStyle.Accent);
        MenuStyle.Label(canvas, "Subtitle", "GARAGE", new Vector2(262, 32), new Vector2(200, 30), 22f, color: MenuStyle.Muted);

        // Anchored to the right edge of the canvas, so its negative x keeps a margin of 28, the
        // same as the paint and race panels below it.
        var chip = MenuStyle.CreatePanel(canvas, "Points", new Vector2(1, 0), new Vector2(-28, 20), new Vector2(260, 56));
        MenuStyle.Label(chip.Transform, "Points label", "POINTS", new Vector2(20, 0), new Vector2(100, 56), 18f, color: MenuStyle.Muted);
        spawner.pointsText = MenuStyle.Label(chip.Transform, "pointsText", "0", new Vector2(100, 0), new Vector2(140, 56), 32f, TextAlign.Right, bold: true);
        // The callback reads pointsText back from the spawner, so the label has to be assigned
        // before this component is added.
        chip.GameObject.AddComponent<PointsReadout>(r => r.label = spawner.pointsText);
    }

    /// <summary>
    /// Each part is built under its own root, and the roots are gathered at the end as the garage.
    /// All handlers are bound here, so spawner and screens must exist already, while the online
    /// lobby may still be missing.
    /// </summary>
    private static void BuildGarage(Transform canvas, GameObject menu, menuspawner spawner, MenuScreens screens)
    {
        // Added before any label exists, because the code below fills its fields one by one and
        // takes the width of the stat bars from its barWidth.
        var info = menu.AddComponent<CarInfoPanel>(p =>
        {
            p.spawner = spawner;
            p.cars = CarTemplates.Info;
        });
        // Looked up, not added: without a MenuActions on the menu object, binding testdrive below
        // fails.
        var actions = menu.GetComponent<MenuActions>()!;

        // The car's panel.
        var car = MenuStyle.CreatePanel(canvas, "Car panel", Vector2.Zero, new Vector2(28, 96), new Vector2(370, 500));
        var c = car.Transform;
        info.statusText = MenuStyle.Label(c, "Status", CarInfoPanel.ForSaleStatus, new Vector2(24, 18), new Vector2(322, 24), 18f, bold: true, color: MenuStyle.Accent);
        info.nameText = MenuStyle.Label(c, "Car name", "", new Vector2(24, 44), new Vector2(330, 50), 36f, bold: true);
        info.detailText = MenuStyle.Label(c, "Car details", "", new Vector2(24, 94), new Vector2(330, 28), 19f, color: MenuStyle.Muted);
        (info.speedText, info.speedBar) = StatRow(c, "Top speed", 142f, info.barWidth);
        (info.accelText, info.accelBar) = StatRow(c, "0–100 km/h", 184f, info.barWidth);
        (info.gripText, info.gripBar) = StatRow(c, "Grip", 226f, info.barWidth);

        // Where the buy and activate buttons stand: shown only when neither is, on the car the player races with.
        info.readyText = MenuStyle.Label(c, "Ready", "Ready to race.", new Vector2(24, 286), new Vector2(322, 60), 22f, TextAlign.Center, color: MenuStyle.Muted).GameObject;

        // Takes the same rectangle as the ready text and the activate button (24, 286, 322 x 60),
        // so only one of the three can be shown at a time without overlap. Move them together.
        var buy = MenuStyle.CreateButton(c, "buyButton", "BUY", new Vector2(24, 286), new Vector2(322, 60), primary: true, fontSize: 26f);
        var buyLabel = MenuStyle.LabelOf(buy);
        // The button's own label gives up its place in the middle so that one button can carry
        // three texts: BUY on the left, the price and its unit on the right. The negative
        // SizeDelta takes 40 off the button's width.
        buyLabel.Align = TextAlign.Left;
        buyLabel.Rect!.AnchoredPosition = new Vector2(20, 0);
        buyLabel.Rect.SizeDelta = new Vector2(-40, 0);
        var price = UiFactory.CreateText(buy.Transform, "priceText", "0", 26f, TextAlign.Right);
        // Measured from the button's right edge: the unit's box covers 20 to 92 and the price 96
        // to 246, which leaves 4 between them. A wider unit has to push the price further left.
        price.Rect!.Place(new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(150, 40));
        price.Bold = true;
        price.Color = MenuStyle.AccentDark;
        var pts = UiFactory.CreateText(buy.Transform, "priceUnit", "points", 18f, TextAlign.Right);
        pts.Rect!.Place(new Vector2(1, 0.5f), new Vector2(-20, 2), new Vector2(72, 40));
        pts.Color = MenuStyle.AccentDark;
        buy.AddListener(spawner.buycar);
        spawner.buyButton = buy.GameObject;
        spawner.priceText = price;
        // Just above the button, between it and the figures, and hidden with it.
        var shortfall = MenuStyle.Label(buy.Transform, "Buy shortfall", "", new Vector2(0, -30), new Vector2(322, 24), 17f, bold: true, color: BuyButtonLook.Warning);
        // In the panel's coordinates the text runs from 256 (286 − 30) to 280, inside the gap
        // between the Grip row's end at 254 and the button's top at 286.
        shortfall.GameObject.SetActive(false);
        // Sits on the menu object and not on the button, so switching the button off does not
        // switch this component off with it.
        menu.AddComponent<BuyButtonLook>(l =>
        {
            l.spawner = spawner;
            l.face = buy.GetComponent<Image>();
            l.label = buyLabel;
            l.price = price;
            l.unit = pts;
            l.shortfall = shortfall;
        });

        var activate = MenuStyle.CreateButton(c, "activateButton", "RACE WITH THIS CAR", new Vector2(24, 286), new Vector2(322, 60), primary: true, fontSize: 24f);
        activate.AddListener(spawner.activatecar);
        spawner.activateButton = activate.GameObject;

        var drive = MenuStyle.CreateButton(c, "Test drive", "TEST DRIVE", new Vector2(24, 360), new Vector2(322, 52));
        drive.AddListener(actions.testdrive);
        MenuStyle.Label(c, "Garage hint", "Drag the room to look around.\nQ / E or LB / RB: the other cars.", new Vector2(24, 428), new Vector2(322, 54), 16f, color: MenuStyle.Faint);

        // The paint.
        var paint = MenuStyle.CreatePanel(canvas, "Paint panel", new Vector2(1, 0), new Vector2(-28, 96), new Vector2(300, 330));
        var p = paint.Transform;
        MenuStyle.Label(p, "Paint title", "PAINT", new Vector2(22, 14), new Vector2(200, 32), 22f, bold: true);
        // Lies at 100 to 200, within the picker's 54 to 264, so the text and the picker must not
        // be shown together. CarInfoPanel receives the objects of both.
        info.paintLocked = MenuStyle.Label(p, "Paint locked", "Buy this car\nto paint it.", new Vector2(22, 100), new Vector2(256, 100), 22f, TextAlign.Center, color: MenuStyle.Muted).GameObject;
        var picker = UiFactory.CreateColorPicker(p, "picker", new Vector2(256, 210));
        picker.Rect.Place(Vector2.Zero, new Vector2(22, 54), new Vector2(256, 210));
        picker.ColorChanged += spawner.changecolor;
        spawner.picker = picker;
        info.picker = picker.GameObject;
        // Under the picker, so it goes with it.
        MenuStyle.Label(picker.Transform, "Paint hint", "Drag to mix a colour;\n← → turn the hue.", new Vector2(0, 220), new Vector2(256, 46), 16f, color: MenuStyle.Faint);

        // Races against the computer, one button a track, and the way to the online challenge.
        var race = MenuStyle.CreatePanel(canvas, "Race panel", new Vector2(1, 0), new Vector2(-28, 440), new Vector2(300, 262));
        var r = race.Transform;
        MenuStyle.Label(r, "Race title", "RACE", new Vector2(22, 12), new Vector2(100, 30), 22f, bold: true, color: MenuStyle.Accent);
        MenuStyle.Label(r, "Race text", "against the computer", new Vector2(110, 16), new Vector2(168, 24), 16f, TextAlign.Right, color: MenuStyle.Muted);
        // RaceTracks needs at least trackCount entries, or the index fails. The panel has room for
        // three rows: they start at 50, 96 and 142 and the last ends at 182, while a fourth would
        // run from 188 to 228, into the online button at 196.
        for (int i = 0; i < scenenames.trackCount; i++)
        {
            string title = TrackCatalog.TitleOf(TrackCatalog.RaceTracks[i]).ToUpperInvariant();
            // The listener gets i + 1 because scene position 0 is the menu and track N stands at
            // N: the first button, i = 0, asks for 1. The number is handed over as an argument, so
            // each button keeps its own.
            MenuStyle.CreateButton(r, $"Race {i + 1}", title, new Vector2(22, 50 + i * 46), new Vector2(256, 40), fontSize: 19f)
                .AddListener(actions.raceoffline, i + 1);
        }
        var online = MenuStyle.CreateButton(r, OnlineButtonName, "ONLINE CHALLENGE", new Vector2(22, 196), new Vector2(256, 48), primary: true, fontSize: 19f);
        // Adds the click handlers that show the online screen and open a challenge. They look for
        // the lobby on the menu object at the click, so the online screen may be built after the
        // garage.
        OpenOnline(online, screens, menu);

        // The arrows under the stand.
        var row = UiFactory.CreateElement(canvas, "Car switch", new Vector2(420, 64));
        // Hangs by its bottom centre: the row ends at 720 − 104 = 616, 20 above the menu bar's top
        // at 636.
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(420, 64), new Vector2(0.5f, 1));
        // The row's 420 divides into arrow 0 to 72, counter 90 to 330 and arrow 348 to 420, with
        // gaps of 18.
        var prev = MenuStyle.CreateButton(row.Transform, "Previous car", "←", Vector2.Zero, new Vector2(72, 64), fontSize: 34f);
        prev.AddListener(spawner.prevcar);
        var next = MenuStyle.CreateButton(row.Transform, "Next car", "→", new Vector2(348, 0), new Vector2(72, 64), fontSize: 34f);
        next.AddListener(spawner.nextcar);
        var counterBack = UiFactory.CreateImage(row.Transform, "Counter", MenuStyle.Panel, new Vector2(240, 48));
        // Half the height of 48, which makes the ends full half circles.
        counterBack.CornerRadius = 24f;
        // Takes no pointer hits, so the counter does not get in the way of dragging the room
        // behind it.
        counterBack.RaycastTarget = false;
        counterBack.Rect!.Place(Vector2.Zero, new Vector2(90, 8), new Vector2(240, 48));
        info.counterText = MenuStyle.Label(counterBack.Transform, "Car number", "", Vector2.Zero, new Vector2(240, 48), 24f, TextAlign.Center, bold: true);
        screens.previousCar = prev;
        screens.nextCar = next;

        // The screens.
        // Narrow enough to stay clear of the race corner, which reaches below its top.
        var bar = UiFactory.CreateElement(canvas, "Menu bar", new Vector2(598, 60));
        // The width is three buttons of 190 and two gaps of 14. Centred on 1280 it covers 341 to
        // 939, and the race panel starts at 952, so a fourth button would run into that panel.
        bar.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(598, 60), new Vector2(0.5f, 1));
        MenuStyle.CreateButton(bar.Transform, "Training button", "TRAINING", Vector2.Zero, new Vector2(190, 60)).AddListener(screens.showtraining);
        MenuStyle.CreateButton(bar.Transform, "Settings button", "SETTINGS", new Vector2(204, 0), new Vector2(190, 60)).AddListener(screens.showsettings);
        MenuStyle.CreateButton(bar.Transform, "Controls button", "CONTROLS", new Vector2(408, 0), new Vector2(190, 60)).AddListener(screens.showcontrols);

        // The roots that make up the garage as one screen. A new top-level part of the garage has
        // to be listed here as well; the title and the points are left out.
        screens.garage = [car.GameObject, paint.GameObject, race.GameObject, row.GameObject, bar.GameObject];
    }

    /// <summary>
    /// Just under the top bar, over the showroom between the car panel and the paint panel (the top bar
    /// itself holds the quit button); last on the canvas so nothing covers it.
    /// </summary>
    private static void BuildSaveNotice(Transform canvas, GameObject menu)
    {
        // The free space runs from the car panel's right edge at 398 to the paint panel's left at
        // 952, so its middle is 675, not 640. The offset of 34 puts the notice at 414 to 934.
        var panel = MenuStyle.CreatePanel(canvas, "Save notice", new Vector2(0.5f, 0), new Vector2(34, 96), new Vector2(520, 52), new Vector2(0.5f, 0));
        panel.RaycastTarget = false;
        // Covers the panel's children too, so the text cannot catch the pointer either.
        var group = panel.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var label = MenuStyle.Label(panel.Transform, "Save notice text", "", new Vector2(12, 4), new Vector2(496, 44), 15f, TextAlign.Center);
        // Kept on the menu object, so hiding the panel leaves the component itself active. It must
        // exist before SaveNotices, which is given it.
        var notice = menu.AddComponent<FadingNotice>(n =>
        {
            n.panel = panel.GameObject;
            n.group = group;
            n.label = label;
        });
        menu.AddComponent<SaveNotices>(w => w.notice = notice);
    }

    /// <summary>
    /// Returns the two parts that change with the car, the value's text and the bar's rectangle;
    /// the name label is fixed and not handed back.
    /// </summary>
    private static (Text Value, RectTransform Bar) StatRow(Transform panel, string label, float y, float barWidth)
    {
        MenuStyle.Label(panel, label, label, new Vector2(24, y), new Vector2(110, 28), 19f);
        // The offset of 9 centres the 10 high bar in the 28 high row. The value's box starts at
        // 270, so a barWidth above 136 would run under it.
        var bar = MenuStyle.CreateBar(panel, label + " bar", new Vector2(134, y + 9), new Vector2(barWidth, 10));
        var value = MenuStyle.Label(panel, label + " value", "", new Vector2(270, y), new Vector2(80, 28), 17f, TextAlign.Right, color: MenuStyle.Muted);
        return (value, bar);
    }
}
