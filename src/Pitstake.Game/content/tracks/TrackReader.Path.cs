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
        j.Only("referenceWord", "spacing", "from", "to", "points", "minRadius", "lines", "racingLine");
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
            if (j.Has("spacing") || j.Has("from") || j.Has("to") || j.Has("lines") || j.Has("racingLine")) throw j.Fail("give either \"points\" or \"spacing\", \"from\" and \"to\", not both");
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
        var lines = j.Objects("lines").Select(l => ReadLine(ctx, l, s0, s1)).ToList();
        float? margin = j.Has("racingLine") ? j.Number("racingLine") : null;
        if (margin is < 1.5f or > 6f) throw j.Fail($"racingLine {margin} m is outside 1.5 to 6 m (the room kept from the paved edge)");
        int steps = Math.Max(1, (int)MathF.Round((s1 - s0) / spacing));
        float lap = ctx.Line.Closed ? ctx.Line.Length : 0f;
        var at = new float[steps + 1];
        var offsets = new float[steps + 1];
        var pinned = new bool[steps + 1];
        for (int k = 0; k <= steps; k++)
        {
            at[k] = s0 + (s1 - s0) * k / steps;
            foreach (var line in lines)
                if (line.Covers(at[k], lap))
                {
                    offsets[k] += line.OffsetAt(at[k], lap);
                    pinned[k] = true;
                }
        }
        if (margin is float m) RacingLine(ctx, at, offsets, pinned, m);
        for (int k = 0; k <= steps; k++)
        {
            float offset = offsets[k];
            if (MathF.Abs(offset) > ctx.HalfWidth - CarHalfWidth && !Paved(ctx, ctx.Line.Wrap(at[k]), offset))
                throw j.Fail($"the path runs {MathF.Abs(offset):0.#} m {(offset < 0f ? "left" : "right")} of the centre line after point {ctx.Line.PointBefore(at[k])}, off the paved road (give the road tarmac run-off there)");
            points.Add(ctx.Line.Evaluate(at[k]).At(offset));
        }
        return (word, points);
    }

    /// <summary>
    /// Bends the path into a smooth line across the paved width, the way a driver takes the outside into a corner,
    /// the inside at its apex and the outside again on the way out, so the path turns as gently as the road
    /// allows: each free point moves again and again to the middle of its neighbours, held inside the paved road
    /// with <paramref name="margin"/> metres to spare. Points pinned by a line, and the path's ends, stay put.
    /// </summary>
    private static void RacingLine(Context ctx, float[] at, float[] offsets, bool[] pinned, float margin)
    {
        int n = at.Length;
        var frames = at.Select(ctx.Line.Evaluate).ToArray();
        var centre = frames.Select(f => new Vector2(f.Position.X, f.Position.Z)).ToArray();
        var right = frames.Select(f => Vector2.Normalize(new Vector2(f.Right.X, f.Right.Z))).ToArray();
        var lo = new float[n];
        var hi = new float[n];
        for (int k = 0; k < n; k++)
        {
            float s = ctx.Line.Wrap(at[k]);
            lo[k] = -(ctx.HalfWidth + PavedBeyond(ctx, s, TrackData.Side.Left) - margin);
            hi[k] = ctx.HalfWidth + PavedBeyond(ctx, s, TrackData.Side.Right) - margin;
        }
        var p = new Vector2[n];
        for (int k = 0; k < n; k++) p[k] = centre[k] + right[k] * offsets[k];
        // Each free point moves across the road until the path bends at it by the mean of its neighbours' bends, so
        // that a corner's turn spreads over the whole width and length the road gives it. The evening-out spreads
        // slowly, so it is done first on every 16th point, then on ever finer ones.
        for (int stride = 16; stride >= 1; stride /= 2)
        {
            for (int pass = 0; pass < 400; pass++)
                for (int k = stride; k + stride < n; k += stride)
                {
                    if (pinned[k]) continue;
                    int a = k - stride, c = k + stride;
                    float before = a - stride >= 0 ? Curvature(p[a - stride], p[a], p[k]) : 0f;
                    float after = c + stride < n ? Curvature(p[k], p[c], p[c + stride]) : 0f;
                    float wanted = (before + after) / 2f;
                    const float nudge = 0.01f;
                    float now = Curvature(p[a], p[k], p[c]);
                    float moved = Curvature(p[a], p[k] + right[k] * nudge, p[c]);
                    if (MathF.Abs(moved - now) < 1e-9f) continue;
                    float o = offsets[k] + (wanted - now) * nudge / (moved - now);
                    offsets[k] = Math.Clamp(o, lo[k], hi[k]);
                    p[k] = centre[k] + right[k] * offsets[k];
                }
            if (stride == 1) break;
            // The points between take their offsets from the coarse ones either side, for the next, finer round.
            int half = stride / 2;
            for (int k = half; k < n; k += stride)
            {
                if (pinned[k]) continue;
                int a = k - half, b = Math.Min(k + half, n - 1);
                offsets[k] = Math.Clamp((offsets[a] + offsets[b]) / 2f, lo[k], hi[k]);
                p[k] = centre[k] + right[k] * offsets[k];
            }
        }
    }

    /// <summary>Signed curvature (1/m, positive turning right) of the circle through three points seen from above.</summary>
    private static float Curvature(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        if (ab < 1e-4f || bc < 1e-4f || ca < 1e-4f) return 0f;
        float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
        return -2f * cross / (ab * bc * ca);
    }

    /// <summary>Metres of tarmac beyond the road's edge on one side at <paramref name="s"/>: a paved run-off's.</summary>
    private static float PavedBeyond(Context ctx, float s, TrackData.Side side)
    {
        float widest = 0f;
        foreach (var band in ctx.Runoffs)
            if (band.Surface == TrackSurface.Tarmac && band.Covers(s, side, ctx.Line.Length))
                widest = MathF.Max(widest, ctx.Shoulder + band.Width);
        return widest;
    }

    /// <summary>Metres of run-off of any surface beyond the road's edge on one side at <paramref name="s"/>, with the shoulder.</summary>
    private static float RunoffBeyond(Context ctx, float s, TrackData.Side side)
    {
        float widest = 0f;
        foreach (var band in ctx.Runoffs)
            if (band.Covers(s, side, ctx.Line.Length))
                widest = MathF.Max(widest, ctx.Shoulder + band.Width);
        return widest;
    }

    /// <summary>
    /// A stretch where the path leaves the centre line to one side: a wide line through a corner, or into a lay-by at
    /// the path's end. The offset eases in over the first <see cref="Blend"/> metres and out over the last, except
    /// at the path's own start and end, where it holds.
    /// </summary>
    private readonly record struct PathLine(float From, float To, float Offset, float Blend, bool HoldStart, bool HoldEnd)
    {
        public bool Covers(float s, float lap)
        {
            for (int k = 0; k <= (lap > 0f ? 2 : 0); k++)
                if (s - k * lap >= From && s - k * lap <= To) return true;
            return false;
        }

        public float OffsetAt(float s, float lap)
        {
            for (int k = 0; k <= (lap > 0f ? 2 : 0); k++)
            {
                float u = s - k * lap;
                if (u < From || u > To) continue;
                float w = 1f;
                if (!HoldStart) w = MathF.Min(w, Ease((u - From) / Blend));
                if (!HoldEnd) w = MathF.Min(w, Ease((To - u) / Blend));
                return Offset * w;
            }
            return 0f;
        }

        private static float Ease(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }

    private static PathLine ReadLine(Context ctx, TrackJson l, float s0, float s1)
    {
        l.Only("from", "to", "offset", "blend");
        int count = ctx.Line.PointCount;
        float At(string member)
        {
            float at = l.Number(member);
            float max = ctx.Line.Closed ? 2 * count : count - 1;
            if (at < 0f || at > max) throw l.Fail($"\"{member}\" {at} is outside the road's points 0 to {max}");
            float laps = ctx.Line.Closed ? MathF.Floor(at / count) : 0f;
            return ctx.Line.DistanceAt(at - laps * count) + laps * ctx.Line.Length;
        }
        float from = At("from"), to = At("to");
        if (to <= from) throw l.Fail("\"to\" must lie beyond \"from\"");
        float blend = l.Number("blend", 40f);
        if (blend <= 0f) throw l.Fail("blend must be positive");
        return new PathLine(from, to, l.Number("offset"), blend, from <= s0 + 1f, to >= s1 - 1f);
    }

    /// <summary>Whether a car's width at <paramref name="offset"/> from the centre line at <paramref name="s"/> stands on tarmac.</summary>
    private static bool Paved(Context ctx, float s, float offset)
    {
        var side = offset < 0f ? TrackData.Side.Left : TrackData.Side.Right;
        foreach (var band in ctx.Runoffs)
            if (band.Surface == TrackSurface.Tarmac && band.Covers(s, side, ctx.Line.Length)
                && MathF.Abs(offset) <= ctx.HalfWidth + ctx.Shoulder + band.Width - CarHalfWidth)
                return true;
        return false;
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
    private static void CheckPathReachesFinish(TrackJson root, List<Vector3> path, Vector3 finish)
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
