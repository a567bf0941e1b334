using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// The race HUD's layout on the 1280 x 720 reference screen: the minimap of the track with both cars and the
/// progress bar top left, the place and the race time top centre with the best time under it, the speed
/// bottom right above the pedals.
/// </summary>
public static class RaceHudLayout
{
    public const float MapSize = 200f;
    public const int MapDots = 90;
    private static readonly Color Face = new(0.06f, 0.07f, 0.09f, 0.6f);

    public static racehud Build(Transform canvas, TrackData data)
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

        var corner = new Vector2(1f, 1f);
        hud.speed = Label(root.Transform, "speed", "0", new Vector2(-128f, -176f), new Vector2(260f, 90f), 80f, TextAlign.Right, corner);
        hud.speed.Bold = true;
        Label(root.Transform, "unit", "km/h", new Vector2(-40f, -186f), new Vector2(84f, 36f), 26f, TextAlign.Right, corner);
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
