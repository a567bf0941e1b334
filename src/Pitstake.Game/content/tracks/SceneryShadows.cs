using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The shadows that trees, rocks, buildings and stands throw on the ground, laid once when the track is built:
/// every corner of a piece is carried along the sun's rays down to the ground it stands on, and the outline
/// round them is drawn there, dark and see-through, a hair above the land. Scenery never moves, so its
/// shadows cost one translucent polygon per piece and nothing per frame.
/// </summary>
internal sealed class SceneryShadows
{
    /// <summary>How far above the land a shadow lies, in metres: enough that the land never shows through it.</summary>
    public const float Lift = 0.05f;

    /// <summary>
    /// Shadows are drawn out to this distance, in metres, from tiles of <see cref="TileSize"/>: beyond it one
    /// is a few dark pixels on a forest floor that cost a see-through pass all the same.
    /// </summary>
    public const float Reach = 120f;

    public const float TileSize = 50f;

    // A sun this low throws long thin shadows that a flat outline laid on rolling land cannot follow.
    private const float LowestSun = 0.15f;

    private readonly Vector3 light;
    private readonly bool casts;
    private readonly Func<float, float, float> groundHeight;
    private readonly Dictionary<(int, int), MeshAccumulator> tiles = new();
    private readonly List<Vector2> feet = new();
    private readonly List<Vector2> outline = new();

    public SceneryShadows(SceneEnvironment environment, Func<float, float, float> groundHeight)
    {
        this.groundHeight = groundHeight;
        light = environment.SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(environment.SunDirection) : new Vector3(0f, -1f, 0f);
        float across = -light.Y;
        casts = across > LowestSun;
        // The shadow takes away what the sun adds to flat ground, as the cars' shadows do.
        float sun = Luma(environment.SunColor) * MathF.Max(across, 0f), ambient = Luma(environment.AmbientColor);
        Darkness = sun + ambient > 1e-4f ? sun / (sun + ambient) : 0f;
        Material = new Material("scenery shadow", new Color(0f, 0f, 0f, Darkness)) { Unlit = true };
    }

    /// <summary>Share of the light a shadow takes from the ground under it, 0..1.</summary>
    public float Darkness { get; }

    public Material Material { get; }

    /// <summary>
    /// The shadow of the piece whose corners <paramref name="piece"/> gained from <paramref name="firstCorner"/> on,
    /// standing on the ground at <paramref name="foot"/>.
    /// </summary>
    public void Cast(Vector3 foot, MeshAccumulator piece, int firstCorner)
    {
        if (!casts || Darkness <= 0f) return;
        float footHeight = foot.Y;
        var tile = ((int)MathF.Floor(foot.X / TileSize), (int)MathF.Floor(foot.Z / TileSize));
        feet.Clear();
        for (int i = firstCorner; i < piece.CornerCount; i++)
        {
            var corner = piece.CornerAt(i);
            float along = MathF.Max(corner.Y - footHeight, 0f) / -light.Y;
            var onGround = corner + light * along;
            feet.Add(new Vector2(onGround.X, onGround.Z));
        }
        Outline(feet, outline);
        if (outline.Count < 3) return;
        if (!tiles.TryGetValue(tile, out var acc)) tiles[tile] = acc = new MeshAccumulator();
        var middle = Vector2.Zero;
        foreach (var p in outline) middle += p;
        middle /= outline.Count;
        var up = new Vector3(0f, 1f, 0f);
        for (int i = 0; i < outline.Count; i++)
            acc.Triangle(0, OnGround(middle), OnGround(outline[i]), OnGround(outline[(i + 1) % outline.Count]), up);
    }

    /// <summary>One drawn piece per ground tile under <paramref name="parent"/>, so what is out of view or reach is left out.</summary>
    public void Build(GameObject parent)
    {
        var nothing = new Mesh("no shadows", [], [], [[]]);
        int count = 0;
        foreach (var acc in tiles.Values)
        {
            var part = new GameObject($"Scenery shadows {++count}");
            part.Transform.SetParent(parent.Transform, worldPositionStays: false);
            var mesh = acc.Build(part.Name);
            part.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterials = [Material];
                r.LowDetailMesh = nothing;
                r.LowDetailFrom = Reach;
            });
        }
    }

    private Vector3 OnGround(Vector2 p) => new(p.X, groundHeight(p.X, p.Y) + Lift, p.Y);

    /// <summary>The convex outline round <paramref name="points"/>, anticlockwise seen from above (x right, z up).</summary>
    internal static void Outline(List<Vector2> points, List<Vector2> hull)
    {
        hull.Clear();
        var corners = new Vector2[points.Count + 1];
        int n = ConvexOutline.Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), corners);
        if (n >= 3) hull.AddRange(corners.AsSpan(0, n));
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
