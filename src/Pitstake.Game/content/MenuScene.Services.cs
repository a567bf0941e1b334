/*
 * Adds the online service's parts to the menu: the sign-in dialog, the leaderboard screen and the
 * PlayGamesController object. BuildServices calls the two builders, stores their components in
 * MenuScreens, and creates the controller last. Both builders make a dimmed cover over the whole
 * canvas with a panel on it, then hand the widgets to a component on the menu object. They copy
 * screens.garage and screens.online, so the garage, the online screen and the Quit button must
 * already be in place.
 */
using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.online;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

// The games service in the menu: its sign-in question, the world leaderboard behind the lobby's leaderboard
// control, and the controller that signs in as the menu loads (after the question is there to be asked).
public static partial class MenuScene
{
    public const string SignInDialogName = "Sign-in dialog";
    public const string LeaderboardScreenName = "Leaderboard screen";
    /// <summary>
    /// Ten rows of 34 starting at 142 end at 478, just above the player's own row at 490. An
    /// eleventh would end at 512 and overlap it, so raising this means moving everything below the
    /// table.
    /// </summary>
    public const int LeaderboardRowsPerPage = 10;

    private static void BuildServices(Scene scene, Transform canvas, GameObject menu, MenuScreens screens)
    {
        screens.signin = BuildSignIn(canvas, menu, screens);
        screens.leaderboardScreen = BuildLeaderboard(canvas, menu, screens);
        // If the menu has no netmainmenu, or it has no leaderboard control, or that control has no
        // Button, nothing is connected and the build carries on.
        if (menu.GetComponent<netmainmenu>()?.leaderboard?.GetComponent<Button>() is { } control)
            control.AddListener(PlayGamesController.ShowLeaderboardUI);
        scene.Create(nameof(PlayGamesController)).AddComponent<PlayGamesController>();
    }

    private static SignInDialog BuildSignIn(Transform canvas, GameObject menu, MenuScreens screens)
    {
        var cover = UiFactory.CreateImage(canvas, SignInDialogName, new Color(0f, 0f, 0f, 0.75f));
        cover.Rect!.Stretch();
        var panel = MenuStyle.CreatePanel(cover.Transform, "Sign-in panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 330));
        var p = panel.Transform;
        MenuStyle.Label(p, "Sign-in question", "Sign in to Pitstake online?", new Vector2(32, 26), new Vector2(536, 44), 30f, TextAlign.Center, bold: true);
        MenuStyle.Label(p, "Sign-in note", "Your experience goes on the world leaderboard under this name:", new Vector2(32, 82), new Vector2(536, 26), 17f, TextAlign.Center, color: MenuStyle.Muted);
        // The name is a button, created empty, whose label is handed to the dialog as nameText.
        // Its centre is at x 80 + 220 = 300, within Sign in's span of 256 to 568 and clear of Not
        // now, which ends at 232; keep that when changing widths.
        var field = MenuStyle.CreateButton(p, "Display name", "", new Vector2(80, 124), new Vector2(440, 56), fontSize: 24f);
        var nameText = MenuStyle.LabelOf(field);
        // Sign in is the wider one, under the middle of the name, so Down from the name (the pad's way) lands on it.
        var notNow = MenuStyle.CreateButton(p, "Not now", "NOT NOW", new Vector2(32, 236), new Vector2(200, 60));
        var signIn = MenuStyle.CreateButton(p, "Sign in", "SIGN IN", new Vector2(256, 236), new Vector2(312, 60), primary: true);
        MenuStyle.Label(p, "Sign-in keys", "Type to change the name", new Vector2(32, 190), new Vector2(536, 24), 15f, TextAlign.Center, color: MenuStyle.Faint);

        var dialog = menu.AddComponent<SignInDialog>(d =>
        {
            d.dialog = cover.GameObject;
            d.nameField = field;
            d.nameText = nameText;
            d.signInButton = signIn;
            d.askOn = screens.online;
            // A new list made at this moment: objects added to screens.garage later won't be in
            // it. Present leaves the online screen out when there is none.
            d.underneath = [.. screens.garage, .. Present(screens.online)];
        });
        notNow.AddListener(dialog.notnow);
        signIn.AddListener(dialog.signin);
        return dialog;
    }

    private static LeaderboardScreen BuildLeaderboard(Transform canvas, GameObject menu, MenuScreens screens)
    {
        var cover = UiFactory.CreateImage(canvas, LeaderboardScreenName, new Color(0f, 0f, 0f, 0.75f));
        cover.Rect!.Stretch();
        var panel = MenuStyle.CreatePanel(cover.Transform, "Leaderboard panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 640));
        var p = panel.Transform;
        MenuStyle.Label(p, "Leaderboard title", "WORLD LEADERBOARD", new Vector2(32, 24), new Vector2(500, 40), 30f, bold: true);
        var status = MenuStyle.Label(p, "Leaderboard status", "", new Vector2(32, 70), new Vector2(756, 26), 17f, color: MenuStyle.Muted);

        // These four arrays are read with the same index, so a new column needs an entry in each.
        // The last column ends at 640 + 148 = 788, which keeps the panel's 32 margin.
        float[] columnX = [32, 120, 470, 640];
        float[] columnW = [80, 340, 160, 148];
        string[] heads = ["#", "Driver", "Experience", "Online wins"];
        var align = new[] { TextAlign.Left, TextAlign.Left, TextAlign.Right, TextAlign.Right };
        for (int c = 0; c < heads.Length; c++)
            MenuStyle.Label(p, "Leaderboard head " + c, heads[c], new Vector2(columnX[c], 108), new Vector2(columnW[c], 26), 16f, align[c], bold: true, color: MenuStyle.Faint);
        // Indexed as rows[row][column], in the column order of heads. The texts start empty and
        // the screen component gets the whole table, so changing the order of columns also affects
        // the code that fills them.
        var rows = new Text[LeaderboardRowsPerPage][];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = new Text[heads.Length];
            for (int c = 0; c < heads.Length; c++)
                rows[r][c] = MenuStyle.Label(p, $"Leaderboard row {r} {c}", "", new Vector2(columnX[c], 142 + r * 34), new Vector2(columnW[c], 30), 19f, align[c], bold: c == 0);
        }
        var own = MenuStyle.Label(p, "Leaderboard own row", "", new Vector2(32, 490), new Vector2(756, 30), 19f, TextAlign.Center, bold: true, color: MenuStyle.Accent);
        // Previous, page number and next form one group with gaps of 8: 32 to 104, 112 to 212 and
        // 220 to 292.
        var prev = MenuStyle.CreateButton(p, "Leaderboard previous", "←", new Vector2(32, 556), new Vector2(72, 56), fontSize: 28f);
        var pageText = MenuStyle.Label(p, "Leaderboard page", "", new Vector2(112, 568), new Vector2(100, 32), 19f, TextAlign.Center);
        var next = MenuStyle.CreateButton(p, "Leaderboard next", "→", new Vector2(220, 556), new Vector2(72, 56), fontSize: 28f);
        var close = MenuStyle.CreateButton(p, "Leaderboard close", "CLOSE", new Vector2(608, 556), new Vector2(180, 56), primary: true);

        var screen = menu.AddComponent<LeaderboardScreen>(s =>
        {
            s.screen = cover.GameObject;
            s.status = status;
            s.rows = rows;
            s.ownRow = own;
            s.pageText = pageText;
            s.closeButton = close;
            // Same rule as for the sign-in dialog: the list is fixed here, with the Quit button
            // already in it.
            s.underneath = [.. screens.garage, .. Present(screens.online)];
        });
        prev.AddListener(screen.prevpage);
        next.AddListener(screen.nextpage);
        close.AddListener(screen.close);
        return screen;
    }

    /// <summary>
    /// Turns a missing object into an empty array, so spreading it adds no entry rather than a null
    /// one.
    /// </summary>
    private static GameObject[] Present(GameObject? obj) => obj is null ? [] : [obj];
}
