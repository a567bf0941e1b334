/*
 * Builds the cards laid over the race: a dimming pause panel and a win or loss panel. Both
 * builders return the root object rather than the card, so switching that one object shows or
 * hides everything under it. Their buttons call the scene's netmwnu or the leave action passed in.
 * RaceMenuFocus watches the same roots and gives the keys and the pad to whichever is active.
 */
using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

// The panels over the race: a pause panel for each kind of race, and the two results. All start hidden;
// the race goes on behind every one of them.
public static partial class RaceUi
{
    /// <summary>
    /// Positions inside the cards are worked out from this width: 32 + 496 + 32 = 560.
    /// </summary>
    private static readonly Vector2 CardSize = new(560, 300);

    private static GameObject BuildPausePanel(Transform canvas, string name, string leaveLabel, Action leave, netmwnu menu)
    {
        var cover = Cover(canvas, name, 0.55f);
        var card = MenuStyle.CreatePanel(cover.Transform, name + " card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize, new Vector2(0.5f, 0.5f));
        var c = card.Transform;
        MenuStyle.Label(c, "Paused", "PAUSED", new Vector2(32, 30), new Vector2(496, 60), 44f, TextAlign.Center, bold: true);
        MenuStyle.Label(c, "Pause hint", "The race goes on while you are here.", new Vector2(32, 92), new Vector2(496, 30), 19f, TextAlign.Center, color: MenuStyle.Muted);
        MenuStyle.CreateButton(c, "Resume", "RESUME", new Vector2(32, 190), new Vector2(236, 64), primary: true).AddListener(menu.pausemenu);
        // Starts at 32 + 236 + a gap of 24 = 292 and ends at 528, leaving the same 32 margin as on
        // the left.
        MenuStyle.CreateButton(c, "Leave", leaveLabel.ToUpperInvariant(), new Vector2(292, 190), new Vector2(236, 64), fontSize: 22f).AddListener(leave);
        // Left active, it would take the focus from the first frame, as RaceMenuFocus goes by
        // ActiveInHierarchy.
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    private static GameObject BuildResultPanel(Transform canvas, string name, string title, string pay, Color titleColor,
        bool winning, GameObject controls, netmwnu menu)
    {
        // A bare element without an image, so unlike the pause cover it does not darken the road.
        var panel = UiFactory.CreateElement(canvas, name).Stretch();
        // The card's face fades in from clear; the words are there at once.
        var card = MenuStyle.CreatePanel(panel.Transform, name + " card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize, new Vector2(0.5f, 0.5f));
        card.Color = card.Color with { A = 0f };
        var c = card.Transform;
        MenuStyle.Label(c, "Result", title, new Vector2(32, 28), new Vector2(496, 72), 56f, TextAlign.Center, bold: true, color: titleColor);
        MenuStyle.Label(c, "Result detail", pay, new Vector2(32, 104), new Vector2(496, 64), 22f, TextAlign.Center, color: MenuStyle.Muted);
        // Centred by hand: (560 - 280) / 2 = 140.
        MenuStyle.CreateButton(c, "Back to menu", "BACK TO MENU", new Vector2(140, 196), new Vector2(280, 64), primary: true).AddListener(menu.outtomain);
        panel.GameObject.AddComponent<gameoverpanel>(g =>
        {
            g.winning = winning;
            g.controlepanel = controls;
            g.myimage = card;
        });
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
