using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// The race HUD's layout on the 1280 x 720 reference screen: the minimap of the track with both cars and the
/// progress bar top left, the place and the race time top centre with the best time under it and, once the
/// opponent is in first, its time and the gap; the speed on its panel bottom right, above the pedals of a
/// touch screen.
/// </summary>
public static class RaceHudLayout
{
    public const float MapSize = 200f;
    public const int MapDots = 90;
    private static readonly Color Face = new(0.06f, 0.07f, 0.09f, 0.6f);
    private static readonly Color OpponentAhead = new(1f, 0.55f, 0.45f, 1f);

    public static racehud Build(Transform canvas, TrackData data, bool touch = false)
    {
        var root = UiFactory.CreateElement(canvas, "hud").Stretch();
        var hud = root.GameObject.AddComponent<racehud>();

        var map = UiFactory.CreateImage(root.Transform, "minimap", Face);
        map.CornerRadius = 12f;
        map.Rect!.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(MapSize, MapSize));
        var projection = BuildMap(map.Transform, data.Line);
        hud.map = projection;
        hud.opponentDot = Dot(map.Transform, "opponent dot", 12f, Color.White);
        hud.playerDot = Dot(map.Transform, "player dot", 14f, MenuStyle.Accent);

        var bar = UiFactory.CreateImage(root.Transform, "progress", Face);
        bar.CornerRadius = 5f;
        bar.Rect!.Place(Vector2.Zero, new Vector2(20f, 232f), new Vector2(MapSize, 12f));
        var fill = UiFactory.CreateImage(bar.Transform, "progress fill", MenuStyle.Accent);
        fill.CornerRadius = 5f;
        fill.Rect!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 12f));
        hud.progressFill = fill.Rect;
        hud.progressWidth = MapSize;
        hud.progressText = Label(root.Transform, "progress text", "0%", new Vector2(20f, 248f), new Vector2(MapSize, 26f), 18f, TextAlign.Left, Vector2.Zero);
        hud.opponentKind = Label(root.Transform, "opponent kind", racehud.ComputerDriver, new Vector2(20f, 276f), new Vector2(MapSize + 80f, 26f), 18f, TextAlign.Left, Vector2.Zero);
        hud.opponentKind.GameObject.SetActive(false);

        var top = new Vector2(0.5f, 0f);
        hud.place = Label(root.Transform, "place", racehud.First, new Vector2(-60f, 18f), new Vector2(120f, 64f), 52f, TextAlign.Right, top, new Vector2(1f, 0f));
        hud.place.Bold = true;
        // The time in three labels, each drawn from a fixed table of strings, so a running clock makes no garbage.
        // Right of centre: the minutes end where the seconds begin, and the tenths follow two digits on.
        const float clockX = 40f, digits = 46f;
        hud.minutes = Label(root.Transform, "time minutes", "0:", new Vector2(clockX, 26f), new Vector2(80f, 52f), 42f, TextAlign.Right, top, new Vector2(1f, 0f));
        hud.seconds = Label(root.Transform, "time seconds", "00", new Vector2(clockX, 26f), new Vector2(digits, 52f), 42f, TextAlign.Left, top, Vector2.Zero);
        hud.tenths = Label(root.Transform, "time tenths", ".0", new Vector2(clockX + digits, 26f), new Vector2(50f, 52f), 42f, TextAlign.Left, top, Vector2.Zero);
        hud.best = Label(root.Transform, "best", "", new Vector2(0f, 84f), new Vector2(360f, 26f), 19f, TextAlign.Center, top);
        hud.best.Color = new Color(1f, 1f, 1f, 0.85f);
        hud.best.Bold = true;

        // Under the best time: seen once the opponent has crossed the line before the player.
        var result = UiFactory.CreateImage(root.Transform, "opponent result", Face);
        result.CornerRadius = 10f;
        result.Rect!.Place(top, new Vector2(0f, 114f), new Vector2(380f, 34f), new Vector2(0.5f, 0f));
        var r = result.Transform;
        var centreLeft = new Vector2(0.5f, 0.5f);
        hud.opponentTime = Label(r, "opponent time", "", new Vector2(-178f, 0f), new Vector2(260f, 30f), 19f, TextAlign.Left, centreLeft, new Vector2(0f, 0.5f));
        hud.opponentTime.Bold = true;
        // The gap in two labels from fixed tables, as the clock is: "+12" and ".3 s".
        hud.gapWhole = Label(r, "gap whole", "+0", new Vector2(120f, 0f), new Vector2(60f, 30f), 19f, TextAlign.Right, centreLeft, new Vector2(1f, 0.5f));
        hud.gapTenths = Label(r, "gap tenths", ".0 s", new Vector2(120f, 0f), new Vector2(56f, 30f), 19f, TextAlign.Left, centreLeft, new Vector2(0f, 0.5f));
        hud.gapWhole.Color = hud.gapTenths.Color = OpponentAhead;
        hud.opponentResult = result.GameObject;
        result.GameObject.SetActive(false);

        // On a panel of its own, so the figures read over any road or car; low in the corner unless touch pedals take it.
        var corner = new Vector2(1f, 1f);
        var panel = UiFactory.CreateImage(root.Transform, "speed panel", Face);
        panel.CornerRadius = 14f;
        panel.Rect!.Place(corner, new Vector2(-24f, touch ? -168f : -24f), new Vector2(250f, 92f));
        hud.speed = Label(panel.Transform, "speed", "0", new Vector2(-96f, -4f), new Vector2(150f, 84f), 68f, TextAlign.Right, corner);
        hud.speed.Bold = true;
        Label(panel.Transform, "unit", "km/h", new Vector2(-16f, -14f), new Vector2(76f, 32f), 24f, TextAlign.Right, corner);
        return hud;
    }

    /// <summary>The road drawn as dots along its centre line, north up, scaled to fit the map.</summary>
    private static MapProjection BuildMap(Transform map, CentreLine line)
    {
        var points = new Vector2[MapDots];
        for (int i = 0; i < MapDots; i++)
        {
            var p = line.Evaluate(line.Length * i / (line.Closed ? MapDots : MapDots - 1)).Position;
            points[i] = new Vector2(p.X, p.Z);
        }
        var projection = MapProjection.Fit(points, MapSize, margin: 16f);
        for (int i = 0; i < MapDots; i++)
        {
            var dot = Dot(map, $"road {i + 1}", 5f, new Color(1f, 1f, 1f, 0.45f));
            dot.AnchoredPosition = projection.ToMap(new Vector3(points[i].X, 0f, points[i].Y));
        }
        return projection;
    }

    private static RectTransform Dot(Transform parent, string name, float size, Color color)
    {
        var dot = UiFactory.CreateImage(parent, name, color);
        dot.CornerRadius = size / 2f;
        return dot.Rect!.Place(Vector2.Zero, Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
    }

    private static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize, TextAlign align,
        Vector2 anchor, Vector2? pivot = null)
    {
        var text = UiFactory.CreateText(parent, name, value, fontSize, align);
        text.Rect!.Place(anchor, position, size, pivot ?? anchor);
        text.Color = Color.White;
        return text;
    }
}
