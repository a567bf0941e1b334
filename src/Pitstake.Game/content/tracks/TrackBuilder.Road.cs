using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The road and what runs along it, built from cross-sections every few metres: the road itself, a
/// shoulder (kerbs where there are kerbs), run-off where there is run-off, then a verge that blends down
/// or up into the land.
/// </summary>
public sealed partial class TrackBuilder
{
    private const int VergeSteps = 3;

    // Knots of a half cross-section, from the centre outwards.
    private const int KnotCentre = 0, KnotEdge = 1, KnotShoulder = 2, KnotRunoff = 3;
    private const int KnotCount = 4 + VergeSteps;

    private Section[] sections = [];
    private readonly Dictionary<TrackSurface, MeshAccumulator> groundParts = new();
    /// <summary>Stations per piece of the road's mesh: pieces out of view or out of reach are not drawn.</summary>
    private const int StationsPerPiece = 60;

    private MeshAccumulator roadVisual = new();
    private MeshAccumulator roadFar = new();

    /// <summary>How far off a piece of the road is drawn from every second section.</summary>
    private const float RoadLowDetailFrom = 150f;
    private readonly List<Material> roadSlots = new();

    /// <summary>One cross-section: the road's frame and, per side (0 left, 1 right), its knots outwards from the centre.</summary>
    private sealed record Section(RoadFrame Frame, Vector3[][] Knots);

    private int Slot(Material m)
    {
        int i = roadSlots.IndexOf(m);
        if (i >= 0) return i;
        roadSlots.Add(m);
        return roadSlots.Count - 1;
    }

    private MeshAccumulator GroundPart(TrackSurface surface)
    {
        if (!groundParts.TryGetValue(surface, out var acc)) groundParts[surface] = acc = new MeshAccumulator();
        return acc;
    }

    private int StationCount => sections.Length;

    private void BuildSections()
    {
        int count = Math.Max(2, (int)MathF.Round(line.Length / StationSpacing)) + 1;
        sections = new Section[count];
        for (int k = 0; k < count; k++)
        {
            float s = line.Length * k / (count - 1);
            var f = line.Evaluate(line.Closed && k == count - 1 ? 0f : s);
            f = f with { S = s };
            // The far copy has only every second cross-section: an odd one takes the mean run-off of its even
            // neighbours, so a band's start or end slopes the same way in both copies and they cover the same ground.
            float? left = null, right = null;
            if (k % 2 == 1 && k + 1 < count)
            {
                float before = line.Length * (k - 1) / (count - 1), after = line.Length * (k + 1) / (count - 1);
                left = ((RunoffAt(before, 0)?.Width ?? 0f) + (RunoffAt(after, 0)?.Width ?? 0f)) / 2f;
                right = ((RunoffAt(before, 1)?.Width ?? 0f) + (RunoffAt(after, 1)?.Width ?? 0f)) / 2f;
            }
            sections[k] = new Section(f, [HalfSection(f, 0, left), HalfSection(f, 1, right)]);
        }
    }

    private static TrackData.Side SideOf(int side) => side == 0 ? TrackData.Side.Left : TrackData.Side.Right;

    private TrackData.Band? RunoffAt(float s, int side)
    {
        foreach (var band in data.Runoffs)
            if (band.Covers(line.Wrap(s), SideOf(side), line.Length)) return band;
        return null;
    }

    private bool KerbAt(float s, int side)
    {
        foreach (var band in data.Kerbs)
            if (band.Covers(line.Wrap(s), SideOf(side), line.Length)) return true;
        return false;
    }

    private Vector3[] HalfSection(RoadFrame f, int side, float? runoffWidth = null)
    {
        float sign = side == 0 ? -1f : 1f;
        float hw = data.HalfWidth, sh = data.ShoulderWidth;
        var knots = new Vector3[KnotCount];
        knots[KnotCentre] = f.Position;
        knots[KnotEdge] = f.At(sign * hw);
        knots[KnotShoulder] = f.At(sign * (hw + sh));
        var outward = new Vector3(f.Right.X, 0f, f.Right.Z);
        outward = Vector3.Normalize(outward) * sign;
        float runoff = runoffWidth ?? RunoffAt(f.S, side)?.Width ?? 0f;
        var edge = knots[KnotShoulder];
        knots[KnotRunoff] = edge + outward * runoff;
        float inner = hw + sh + runoff;
        float outer = MathF.Max(data.Terrain.Verge, inner + 6f);
        for (int m = 1; m <= VergeSteps; m++)
        {
            float u = inner + (outer - inner) * m / VergeSteps;
            var p = edge + outward * (u - hw - sh);
            float t = (float)m / VergeSteps;
            t = t * t * (3f - 2f * t);
            p.Y = edge.Y + (Far(p.X, p.Z) - edge.Y) * t;
            knots[KnotRunoff + m] = p;
        }
        return knots;
    }

    private void BuildRoad()
    {
        int piece = 0;
        for (int k = 0; k + 1 < StationCount; k++)
        {
            if (k > 0 && k % StationsPerPiece == 0) FlushRoadPiece(ref piece);
            RoadStrip(roadVisual, k, k + 1, solid: true);
            AddMarkings(k, sections[k].Frame, sections[k + 1].Frame);
            // The far copy of the piece: every second section, no paint (thinner than a pixel out there).
            if (k % 2 == 0) RoadStrip(roadFar, k, Math.Min(k + 2, Math.Min((k / StationsPerPiece + 1) * StationsPerPiece, StationCount - 1)), solid: false);
        }
        FlushRoadPiece(ref piece);
        AddFinishStripe();
        AddStartBoxes();
        FlushRoadPiece(ref piece, "Road markings");
    }

    /// <summary>The road and its sides from section <paramref name="ka"/> to <paramref name="kb"/>; <paramref name="solid"/> adds them to the ground's colliders too.</summary>
    private void RoadStrip(MeshAccumulator visual, int ka, int kb, bool solid)
    {
        var up = new Vector3(0f, 1f, 0f);
        var a = sections[ka];
        var b = sections[kb];
        float mid = (a.Frame.S + b.Frame.S) / 2f;
        // The road itself is one quad from edge to edge: a seam down the centre would be the one
        // line a car driving straight along the middle could fall through.
        var facingRoad = (a.Frame.Up + b.Frame.Up) * 0.5f + up;
        var (la, lb, ra, rb) = (a.Knots[0][KnotEdge], b.Knots[0][KnotEdge], a.Knots[1][KnotEdge], b.Knots[1][KnotEdge]);
        visual.Quad(Slot(materials.For(data.RoadSurface)), la, lb, rb, ra, facingRoad);
        if (solid) GroundPart(data.RoadSurface).Quad(0, la, lb, rb, ra, facingRoad);
        for (int side = 0; side < 2; side++)
        {
            var knotsA = a.Knots[side];
            var knotsB = b.Knots[side];
            for (int span = KnotEdge; span + 1 < KnotCount; span++)
            {
                var (surface, look) = SpanSurface(span, mid, side, solid ? ka : ka / 2);
                var facing = (a.Frame.Up + b.Frame.Up) * 0.5f + up;
                visual.Quad(Slot(look), knotsA[span], knotsB[span], knotsB[span + 1], knotsA[span + 1], facing);
                if (solid) GroundPart(surface).Quad(0, knotsA[span], knotsB[span], knotsB[span + 1], knotsA[span + 1], facing);
            }
        }
    }

    private void FlushRoadPiece(ref int piece, string? name = null)
    {
        if (roadVisual.IsEmpty) return;
        var obj = Child(name ?? $"Road {++piece}", TrackLayers.Ground);
        Show(obj, roadVisual.Build(obj.Name), [.. roadSlots]);
        roadVisual = new MeshAccumulator();
        if (roadFar.IsEmpty) return;
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.LowDetailMesh = roadFar.Build(obj.Name + " far");
        renderer.LowDetailFrom = RoadLowDetailFrom;
        roadFar = new MeshAccumulator();
    }

    private (TrackSurface Surface, Material Look) SpanSurface(int span, float s, int side, int station)
    {
        var terrain = data.Terrain.Surface;
        switch (span)
        {
            case KnotEdge:
                if (KerbAt(s, side)) return (TrackSurface.Kerb, station % 2 == 0 ? materials.KerbRed : materials.KerbWhite);
                var band = RunoffAt(s, side);
                return band is null ? (terrain, materials.Verge) : (band.Surface, materials.For(band.Surface));
            case KnotShoulder:
                var runoff = RunoffAt(s, side);
                return runoff is null ? (terrain, materials.Verge) : (runoff.Surface, materials.For(runoff.Surface));
            default:
                return (terrain, materials.Verge);
        }
    }

    /// <summary>Edge lines and a dashed centre line, a hair above the road.</summary>
    private void AddMarkings(int k, RoadFrame a, RoadFrame b)
    {
        const float lift = 0.02f, lineWidth = 0.16f;
        int slot = Slot(materials.Lines);
        float edge = data.HalfWidth - 0.45f;
        foreach (float u in new[] { -edge, edge })
            Stripe(slot, a, b, u - lineWidth / 2f, u + lineWidth / 2f, lift);
        if (k % 4 < 2) Stripe(slot, a, b, -lineWidth / 2f, lineWidth / 2f, lift);
    }

    private void Stripe(int slot, RoadFrame a, RoadFrame b, float u0, float u1, float lift) =>
        roadVisual.Quad(slot, a.At(u0, lift), b.At(u0, lift), b.At(u1, lift), a.At(u1, lift), a.Up);

    /// <summary>A chequered band across the road at the finish line.</summary>
    private void AddFinishStripe()
    {
        var near = line.Nearest(new Vector2(data.Finish.Position.X, data.Finish.Position.Z));
        int white = Slot(materials.Lines), black = Slot(materials.Black);
        const float square = 1f;
        int across = (int)MathF.Round(data.RoadWidth / square);
        for (int row = 0; row < 2; row++)
        {
            var a = line.Evaluate(near.S - square + row * square);
            var b = line.Evaluate(near.S + row * square);
            for (int i = 0; i < across; i++)
            {
                float u0 = -data.HalfWidth + i * square, u1 = u0 + square;
                Stripe((i + row) % 2 == 0 ? white : black, a, b, u0, u1, 0.025f);
            }
        }
    }

    /// <summary>A painted box round each car's start place.</summary>
    private void AddStartBoxes()
    {
        int slot = Slot(materials.Lines);
        foreach (var place in new[] { data.PlayerStart, data.OpponentStart })
        {
            var near = line.Nearest(new Vector2(place.Position.X, place.Position.Z));
            var back = line.Evaluate(near.S - 3f);
            var front = line.Evaluate(near.S + 3f);
            float u = near.Offset;
            Stripe(slot, back, front, u - 1.5f, u - 1.35f, 0.02f);
            Stripe(slot, back, front, u + 1.35f, u + 1.5f, 0.02f);
            Stripe(slot, front, line.Evaluate(near.S + 3.2f), u - 1.5f, u + 1.5f, 0.02f);
        }
    }

    /// <summary>One static mesh collider per ground surface, so each wheel feels the surface it stands on.</summary>
    private Dictionary<string, MeshCollider> BuildGroundColliders()
    {
        var result = new Dictionary<string, MeshCollider>();
        foreach (var (surface, acc) in groundParts)
        {
            if (acc.IsEmpty) continue;
            var obj = Child($"Ground {surface.Name}", TrackLayers.Ground);
            var collider = obj.AddComponent<MeshCollider>(c => c.Mesh = acc.Build($"ground {surface.Name}"));
            surface.ApplyTo(collider);
            result[surface.Name] = collider;
        }
        return result;
    }
}
