using System.Numerics;

namespace Pitstake.Game.content.tracks;

/// <summary>The computer driver's path: from the centre line or from points, and its checks.</summary>
public static partial class TrackReader
{
    /// <summary>How far beyond the finish line the path must run, so the driver crosses it before it stops.</summary>
    public const float PathBeyondFinish = 10f;

    /// <summary>
    /// The tightest a path may bend when its file says so: a training level has no computer driver, and its
    /// path only guides the autopilot (round a slalom's cones, say).
    /// </summary>
    public const float MinGuideRadius = 10f;

    private static (string Word, List<Vector3> Points, float MinRadius) ReadDriverPath(Context ctx, TrackJson j)
    {
        j.Only("referenceWord", "spacing", "from", "to", "points", "minRadius");
        float minRadius = j.Number("minRadius", MinDriverRadius);
        if (minRadius < MinGuideRadius || minRadius > MinDriverRadius)
            throw j.Fail($"minRadius {minRadius} m is outside {MinGuideRadius} to {MinDriverRadius} m");
        var (w, p) = ReadDriverPoints(ctx, j);
        return (w, p, minRadius);
    }

    private static (string Word, List<Vector3> Points) ReadDriverPoints(Context ctx, TrackJson j)
    {
        string word = j.Text("referenceWord");
        if (word.Trim().Length == 0) throw j.Fail("referenceWord must not be empty");
        var points = new List<Vector3>();
        if (j.Has("points"))
        {
            if (j.Has("spacing") || j.Has("from") || j.Has("to")) throw j.Fail("give either \"points\" or \"spacing\", \"from\" and \"to\", not both");
            foreach (var p in j.Objects("points"))
            {
                p.Only("x", "z", "y");
                var xz = new Vector2(p.Number("x"), p.Number("z"));
                var near = ctx.Line.Nearest(xz);
                if (MathF.Abs(near.Offset) > ctx.HalfWidth)
                    throw p.Fail($"the path point lies {MathF.Abs(near.Offset):0.#} m from the centre line, off the road");
                float y = p.Has("y") ? p.Number("y") : ctx.Line.Evaluate(near.S).At(near.Offset).Y;
                points.Add(new Vector3(xz.X, y, xz.Y));
            }
            return (word, points);
        }

        float spacing = j.Number("spacing");
        if (spacing < 2f || spacing > 60f) throw j.Fail($"spacing {spacing} m is outside 2 to 60 m");
        float from = j.Number("from", 0f), to = j.Number("to", ctx.Line.Closed ? ctx.Line.PointCount : ctx.Line.PointCount - 1);
        int count = ctx.Line.PointCount;
        float max = ctx.Line.Closed ? 2 * count : count - 1;
        if (from < 0f || from > max || to < 0f || to > max) throw j.Fail($"\"from\" and \"to\" must lie within the road's points 0 to {max}");
        float s0 = ctx.Line.DistanceAt(from);
        float laps = ctx.Line.Closed ? MathF.Floor(to / count) : 0f;
        float s1 = ctx.Line.DistanceAt(to - laps * count) + laps * ctx.Line.Length;
        if (ctx.Line.Closed && to < count && to < from) s1 += ctx.Line.Length;
        if (s1 - s0 < spacing) return (word, [ctx.Line.Evaluate(s0).Position]);
        int steps = Math.Max(1, (int)MathF.Round((s1 - s0) / spacing));
        for (int k = 0; k <= steps; k++) points.Add(ctx.Line.Evaluate(s0 + (s1 - s0) * k / steps).Position);
        return (word, points);
    }

    /// <summary>
    /// The radius of the tightest bend along a path of points, seen from above: for each three successive
    /// points the circle through them. A straight run gives infinity; a path of fewer than three points too.
    /// </summary>
    public static (float Radius, int AtPoint) MinBendRadius(IReadOnlyList<Vector3> path)
    {
        float best = float.PositiveInfinity;
        int at = 0;
        for (int i = 1; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var b = new Vector2(path[i].X, path[i].Z);
            var c = new Vector2(path[i + 1].X, path[i + 1].Z);
            float r = Circumradius(a, b, c);
            if (r < best)
            {
                best = r;
                at = i;
            }
        }
        return (best, at);
    }

    private static float Circumradius(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Points doubled up or doubling back are the sharpest turn there is.
        if (ab < 1e-4f || bc < 1e-4f) return 0f;
        if (MathF.Abs(cross) < 1e-6f * ab * bc) return Vector2.Dot(b - a, c - b) < 0f ? 0f : float.PositiveInfinity;
        return ab * bc * ca / (2f * MathF.Abs(cross));
    }

    /// <summary>The path must cross the finish line and run on beyond it, since the driver stops at its last point.</summary>
    private static void CheckPathReachesFinish(TrackJson root, IReadOnlyList<Vector3> path, Vector3 finish)
    {
        var f = new Vector2(finish.X, finish.Z);
        float travelled = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var b = new Vector2(path[i].X, path[i].Z);
            float len = Vector2.Distance(a, b);
            float t = len > 0f ? Math.Clamp(Vector2.Dot(f - a, b - a) / (len * len), 0f, 1f) : 0f;
            float closest = Vector2.Distance(a + (b - a) * t, f);
            if (travelled + t * len >= 50f && closest <= 10f)
            {
                float beyond = (1f - t) * len;
                for (int k = i + 1; k < path.Count; k++) beyond += Vector2.Distance(new Vector2(path[k - 1].X, path[k - 1].Z), new Vector2(path[k].X, path[k].Z));
                if (beyond < PathBeyondFinish)
                    throw root.Fail($"driverPath ends {beyond:0.#} m past the finish line; it must run on {PathBeyondFinish} m or more, or the computer driver stops short of it");
                return;
            }
            travelled += len;
        }
        throw root.Fail("driverPath never reaches the finish line");
    }
}
