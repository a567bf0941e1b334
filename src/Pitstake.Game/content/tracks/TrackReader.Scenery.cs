using System.Numerics;
using static Pitstake.Game.content.tracks.TrackData;

namespace Pitstake.Game.content.tracks;

/// <summary>Scenery: single pieces and rows along the road, all kept off the road.</summary>
public static partial class TrackReader
{
    /// <summary>Clear room between the road's edge and any scenery.</summary>
    public const float SceneryClearance = 1.5f;

    private static List<SceneryItem> ReadScenery(Context ctx, List<TrackJson> items)
    {
        var result = new List<SceneryItem>();
        foreach (var j in items)
        {
            j.Only("kind", "x", "z", "at", "offset", "yaw", "size", "from", "to", "every", "side", "seed");
            string kind = j.Text("kind");
            if (Array.IndexOf(SceneryKinds, kind) < 0) throw j.Fail($"unknown scenery kind \"{kind}\" (known: {string.Join(", ", SceneryKinds)})");
            float size = j.Number("size", 1f);
            if (size <= 0.1f || size > 10f) throw j.Fail($"size {size} is outside 0.1 to 10");
            if (j.Has("every")) result.AddRange(Row(ctx, j, kind, size));
            else result.Add(Single(ctx, j, kind, size));
        }
        return result;
    }

    private static SceneryItem Single(Context ctx, TrackJson j, string kind, float size)
    {
        Vector2 xz;
        float yaw = j.Number("yaw", 0f);
        if (j.Has("at"))
        {
            var f = ctx.Line.Evaluate(DistanceOf(ctx, j, "at"));
            var p = f.At(j.Number("offset"));
            xz = new Vector2(p.X, p.Z);
            yaw += f.Yaw;
        }
        else xz = new Vector2(j.Number("x"), j.Number("z"));
        float clear = Clear(ctx, xz) - Footprint(kind) * size;
        if (clear < SceneryClearance)
            throw j.Fail($"the {kind} stands on the road or its run-off, or too close to it ({clear:0.#} m from its edge; it needs {SceneryClearance} m)");
        return new SceneryItem(kind, xz.X, xz.Y, yaw, size);
    }

    /// <summary>A row: a piece every so many metres on one side or both, at a random distance within the offsets.</summary>
    private static List<SceneryItem> Row(Context ctx, TrackJson j, string kind, float size)
    {
        float every = j.Number("every");
        if (every < 2f) throw j.Fail("\"every\" must be 2 m or more");
        var offsets = j.Numbers("offset", 2);
        float near = MathF.Min(offsets[0], offsets[1]), far = MathF.Max(offsets[0], offsets[1]);
        if (near < ctx.HalfWidth + SceneryClearance + Footprint(kind) * size)
            throw j.Fail($"offset {near} m puts the row on the road or too close to it");
        float s0 = DistanceOf(ctx, j, "from"), s1 = DistanceOf(ctx, j, "to");
        if (s1 < s0 && ctx.Line.Closed) s1 += ctx.Line.Length;
        var side = SideOf(j);
        var random = new Random(j.Integer("seed", 1));
        var list = new List<SceneryItem>();
        for (float s = s0; s <= s1; s += every)
        {
            foreach (int sign in side == Side.Both ? new[] { -1, 1 } : side == Side.Left ? [-1] : [1])
            {
                float jitter = (float)random.NextDouble() - 0.5f;
                var f = ctx.Line.Evaluate(s + jitter * every * 0.6f);
                float offset = near + (far - near) * (float)random.NextDouble();
                var p = f.At(sign * offset);
                var xz = new Vector2(p.X, p.Z);
                float grow = 0.75f + 0.5f * (float)random.NextDouble();
                // Where the road comes back near itself, a row piece may land on the other stretch: leave it out.
                // So may one that would stand on run-off, where a car runs wide.
                if (Clear(ctx, xz) - Footprint(kind) * size * grow < SceneryClearance) continue;
                // A lamp leans its arm over the road; everything else stands any way round.
                float yaw = kind == "lamp" ? f.Yaw + (sign > 0 ? 180f : 0f) : (float)random.NextDouble() * 360f;
                list.Add(new SceneryItem(kind, xz.X, xz.Y, yaw, kind == "lamp" ? size : size * grow));
            }
        }
        return list;
    }

    /// <summary>Metres from a point to the edge of the ground a car may run onto: the road, or its run-off there, paved or not.</summary>
    private static float Clear(Context ctx, Vector2 xz)
    {
        var near = ctx.Line.Nearest(xz);
        return near.Distance - ctx.HalfWidth - RunoffBeyond(ctx, near.S, near.Offset < 0f ? Side.Left : Side.Right);
    }

    /// <summary>Half the width of a piece at size 1, in metres.</summary>
    public static float Footprint(string kind) => kind switch
    {
        "pine" => 2.2f,
        "tree" => 3f,
        "palm" => 2.5f,
        "bush" => 1.2f,
        "rock" => 2f,
        "building" => 7f,
        "stand" => 5f,
        "lamp" => 0.3f,
        "cactus" => 0.8f,
        "mesa" => 20f,
        _ => 1f,
    };
}
