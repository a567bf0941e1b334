/*
 * Builds the settings, training and controls screens, each in the same three steps: Screen makes
 * the titled panel, the method adds its own controls, and WithBack adds the button to the garage
 * and returns the panel's object to the caller. Settings sliders report to both menuspawner and
 * SettingsPanel, training buttons pass a scene name to the spawner, and each binding button passes
 * its slot number to ControlsScreen. SliderRow lays out one labelled slider.
 */
using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

// The screens opened from the garage's bar, each a panel in the middle of the screen with its title and a
// way back at the top.
public static partial class MenuScene
{
    /// <summary>The control schemes' names, by scheme number.</summary>
    public static readonly string[] SchemeNames = ["Buttons", "Buttons\n+ stick", "Stick"];

    /// <summary>
    /// Adds the SettingsPanel to the menu object. The online screen takes its volume, quality and
    /// post-processing sliders from there and accepts a missing panel without complaint, so this
    /// has to run first for the lobby to get them.
    /// </summary>
    private static GameObject BuildSettings(Transform canvas, GameObject menu, menuspawner spawner, MenuScreens screens)
    {
        var panel = Screen(canvas, "Settings screen", "SETTINGS", new Vector2(860, 520));
        var t = panel.Transform;
        var settings = menu.AddComponent<SettingsPanel>();

        settings.volume = SliderRow(t, "Volume", 96f, 0f, 1f, wholeNumbers: false, out settings.volumeValue);
        // The slider's whole number is an index into Levels, hence the maximum of Count − 1: four
        // levels would give 0 to 3.
        settings.quality = SliderRow(t, "Quality", 180f, 0f, QualityPreset.Levels.Count - 1, wholeNumbers: true, out settings.qualityValue);
        settings.postpros = SliderRow(t, "Post-processing", 264f, 0f, 1f, wholeNumbers: false, out settings.postprosValue);
        settings.volume.ValueChanged += spawner.setaudiovolume;
        settings.quality.ValueChanged += spawner.setquality;
        settings.postpros.ValueChanged += spawner.setpostpros;
        // Post-processing has one handler more than the other two sliders: the spawner's runs
        // first, then the panel's own.
        settings.postpros.ValueChanged += settings.applypostpros;
        // Subscribed last, because handlers run in the order they were added: the shown figures
        // are refreshed after the handlers above have dealt with the new value.
        foreach (var s in new[] { settings.volume, settings.quality, settings.postpros })
            s.ValueChanged += _ => settings.showvalues();

        MenuStyle.Label(t, "Schemes title", "On-screen controls (touch play)", new Vector2(32, 350), new Vector2(380, 28), 20f);
        // Sized by the names, so an image's index is also its scheme number.
        var images = new Image[SchemeNames.Length];
        for (int i = 0; i < SchemeNames.Length; i++)
        {
            // With three schemes the buttons start at 32, 163 and 294 and the last ends at 412,
            // level with the sliders' right end. A fourth would reach 543, into the window column
            // at 470.
            var b = MenuStyle.CreateButton(t, $"controls{i}", SchemeNames[i], new Vector2(32 + i * 131, 386), new Vector2(118, 84), fontSize: 19f);
            var image = b.GetComponent<Image>()!;
            image.OutlineWidth = 1.5f;
            image.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
            // The scheme number goes along as an argument, so each button keeps its own i after
            // the loop has moved on.
            b.AddListener(spawner.setcontrolers, i);
            images[i] = image;
        }
        spawner.controlessettings = images;

        MenuStyle.Label(t, "Window title", "Window", new Vector2(470, 96), new Vector2(300, 28), 22f, bold: true);
        settings.fullscreen = MenuStyle.CreateToggle(t, "Fullscreen", "Fullscreen  (F11)", new Vector2(470, 136), new Vector2(330, 32));
        settings.fullscreen.ValueChanged += settings.setfullscreen;
        settings.vsync = MenuStyle.CreateToggle(t, "VSync", "Vertical sync", new Vector2(470, 184), new Vector2(330, 32));
        settings.vsync.ValueChanged += settings.setvsync;
        MenuStyle.Label(t, "Size title", "Window size", new Vector2(470, 236), new Vector2(300, 28), 20f);
        // Created without text; its label is handed to SettingsPanel as windowSizeText, so the
        // button itself displays the size.
        var size = MenuStyle.CreateButton(t, "Window size", "", new Vector2(470, 270), new Vector2(240, 50), fontSize: 22f);
        size.AddListener(settings.nextwindowsize);
        settings.windowSizeText = MenuStyle.LabelOf(size);
        MenuStyle.Label(t, "Settings note", "Quality and effects change at once.", new Vector2(470, 344), new Vector2(360, 50), 16f, color: MenuStyle.Faint);
        MenuStyle.Label(t, "Race title", "Races", new Vector2(470, 390), new Vector2(300, 28), 22f, bold: true);
        settings.ghost = MenuStyle.CreateToggle(t, "Ghost", "Ghost of your best run", new Vector2(470, 430), new Vector2(330, 32));
        settings.ghost.ValueChanged += settings.setghost;
        return WithBack(panel, screens);
    }

    /// <summary>
    /// Makes one button for each scene in scenenames.trainings, in list order.
    /// </summary>
    private static GameObject BuildTraining(Transform canvas, menuspawner spawner, MenuScreens screens)
    {
        var panel = Screen(canvas, "Training screen", "TRAINING", new Vector2(640, 420));
        var t = panel.Transform;
        MenuStyle.Label(t, "Training text", "Drive on your own: no opponent, no countdown, nothing at stake.",
            new Vector2(32, 92), new Vector2(576, 30), 19f, color: MenuStyle.Muted);
        var levels = scenenames.trainings;
        // Rows are 72 apart and 58 high, so four fit the panel's 420: the fourth ends at 144 + 216
        // + 58 = 418. A longer list needs a taller panel.
        for (int i = 0; i < levels.Count; i++)
        {
            // A scene the catalogue has no title for is shown under its scene name.
            string title = (TrackCatalog.ForScene(levels[i]) ?? levels[i]).ToUpperInvariant();
            var b = MenuStyle.CreateButton(t, $"Training {i + 1}", title, new Vector2(32, 144 + i * 72), new Vector2(300, 58), primary: i == 0);
            // Passes the scene's name and not its position, so reordering the list cannot make a
            // button load another level.
            b.AddListener(spawner.loadtraining, levels[i]);
        }
        MenuStyle.Label(t, "Training note", "Esc in a level\nbrings you back here.", new Vector2(360, 150), new Vector2(250, 60), 17f, color: MenuStyle.Faint);
        return WithBack(panel, screens);
    }

    /// <summary>
    /// Lays out a grid with a row for each action and three columns: two keys and one pad control.
    /// Each cell is a button paired with a slot in ControlsScreen.
    /// </summary>
    private static GameObject BuildControls(Transform canvas, MenuScreens screens)
    {
        var panel = Screen(canvas, "Controls screen", "CONTROLS", new Vector2(820, 618));
        var t = panel.Transform;
        // On the screen itself, so hiding the screen stops a slot that waits.
        var controls = panel.GameObject.AddComponent<ControlsScreen>();
        // Runs parallel to heads: entry k gives the left edge of the column that heads[k] names,
        // and the loop below treats k = 2 as the pad. Change both arrays and that test together.
        float[] columns = [260f, 430f, 600f];
        string[] heads = ["KEY", "OTHER KEY", "PAD"];
        MenuStyle.Label(t, "Action head", "ACTION", new Vector2(32, 84), new Vector2(200, 22), 15f, bold: true, color: MenuStyle.Faint);
        for (int k = 0; k < heads.Length; k++)
            MenuStyle.Label(t, heads[k] + " head", heads[k], new Vector2(columns[k], 84), new Vector2(160, 22), 15f, TextAlign.Center, bold: true, color: MenuStyle.Faint);

        var actions = InputBindings.Actions;
        for (int row = 0; row < actions.Count; row++)
        {
            var action = actions[row];
            // Ten actions fit above the prompt at 560: the tenth row starts at 506 and ends at
            // 544, while an eleventh would end at 588.
            float y = 110 + row * 44;
            MenuStyle.Label(t, $"{action} name", InputNames.Of(action), new Vector2(32, y), new Vector2(220, 38), 20f);
            for (int k = 0; k < columns.Length; k++)
            {
                bool pad = k == 2;
                var b = MenuStyle.CreateButton(t, $"{action} {heads[k]}", "", new Vector2(columns[k], y), new Vector2(160, 38), fontSize: 19f);
                // Read before the slot is added, so it equals the position the slot is about to
                // take. The third action's second key, row 2 and k 1, gets 2 * 3 + 1 = 7.
                int index = controls.slots.Count;
                // The third argument counts within the kind of device: the key columns give 0 and
                // 1, and the pad column starts again at 0.
                controls.slots.Add(new ControlsScreen.Slot(action, pad, pad ? 0 : k, b, MenuStyle.LabelOf(b)));
                b.AddListener(controls.rebind, index);
            }
        }
        // Works out to x = 382, ending at 632, 16 short of the back button at 648. The 820 repeats
        // the panel's width above and must change with it.
        var reset = MenuStyle.CreateButton(t, "Reset", "RESET TO DEFAULTS", new Vector2(820 - 32 - 140 - 16 - 250, 22), new Vector2(250, 48), fontSize: 20f);
        reset.AddListener(controls.resetbindings);
        controls.prompt = MenuStyle.Label(t, "Controls prompt", ControlsScreen.Hint, new Vector2(32, 560), new Vector2(756, 36), 16f, color: MenuStyle.Muted);
        return WithBack(panel, screens);
    }

    /// <summary>A centred panel with a title in its top-left corner.</summary>
    private static Image Screen(Transform canvas, string name, string title, Vector2 size)
    {
        // Set 24 below the middle of the canvas. On the 720 high reference the centre is at 384,
        // so the tallest screen here, 618, covers 75 to 693.
        var panel = MenuStyle.CreatePanel(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(0, 24), size);
        MenuStyle.Label(panel.Transform, "Screen title", title, new Vector2(32, 22), new Vector2(360, 48), 32f, bold: true);
        return panel;
    }

    /// <summary>The way back, top right; made after the screen's own controls, so they come first to the keys.</summary>
    private static GameObject WithBack(Image panel, MenuScreens screens)
    {
        // Taken from the panel, so the button keeps 32 from the right edge at any size: x is 648
        // on a panel 820 wide and 468 on one of 640.
        float width = panel.Rect!.SizeDelta.X;
        var back = MenuStyle.CreateButton(panel.Transform, "Back", "BACK", new Vector2(width - 32 - 140, 22), new Vector2(140, 48));
        back.AddListener(screens.showgarage);
        return panel.GameObject;
    }

    /// <summary>
    /// Returns the slider and gives the value's label through the out parameter, still empty; the
    /// caller attaches the handlers. A row takes 60 in height from y.
    /// </summary>
    private static Slider SliderRow(Transform panel, string label, float y, float min, float max, bool wholeNumbers, out Text? value)
    {
        MenuStyle.Label(panel, label + " label", label, new Vector2(32, y), new Vector2(240, 28), 20f);
        value = MenuStyle.Label(panel, label + " value", "", new Vector2(252, y), new Vector2(160, 28), 19f, TextAlign.Right, color: MenuStyle.Muted);
        // The object's name is the label in lower case, such as "volume". Its right end, 32 + 380
        // = 412, matches that of the value above it.
        return MenuStyle.CreateSlider(panel, label.ToLowerInvariant(), min, max, wholeNumbers, new Vector2(32, y + 34), new Vector2(380, 26));
    }
}
