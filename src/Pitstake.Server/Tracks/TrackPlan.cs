using System.Numerics;
using System.Text.Json;

namespace Pitstake.Server.Tracks;

/// <summary>
/// A race track seen from above, as much of it as the relay needs to follow a race: the road's centre line
/// (straights joined by arcs, from the same file the game builds the track from), the start places, the
/// finish line and the length of the race between them. Heights, scenery and the rest are not read.
/// </summary>
public sealed class TrackPlan
{
    private const float StraightTurnDegrees = 0.5f;

    private readonly List<Piece> pieces = [];
    private readonly float[] pointS;
    private readonly float startS;
    private readonly float finishS;

    private readonly record struct Piece(float S, float Length, Vector2 Start, Vector2 Direction, Vector2 Centre, float Radius, float Turn);

    private TrackPlan(string name, IReadOnlyList<(Vector2 At, float Radius)> points, bool closed, float finishAt, float finishWidth,
        IReadOnlyList<JsonElement> starts)
    {
        Name = name;
        Closed = closed;
        PointCount = points.Count;
        pointS = new float[closed ? points.Count + 1 : points.Count];
        BuildPieces(points);
        if (closed) pointS[points.Count] = Length;

        finishS = DistanceAt(finishAt);
        var (finish, heading) = PlanAt(finishS);
        Finish = finish;
        FinishHeading = heading;
        FinishHalfWidth = finishWidth / 2f;
        Starts = [.. starts.Select(StartPlace)];
        startS = Nearest(Starts[0]);
        float race = finishS - startS;
        RaceLength = closed && race <= 0f ? race + Length : race;
        if (RaceLength <= 0f) throw new FormatException($"track {name}: the finish line does not lie beyond the start");
    }

    public string Name { get; }

    public bool Closed { get; }

    public int PointCount { get; }

    /// <summary>Metres of the centre line from point 0 to its end.</summary>
    public float Length { get; private set; }

    /// <summary>The middle of the finish line on the centre line, (x, z).</summary>
    public Vector2 Finish { get; }

    /// <summary>The direction of travel at the finish line, a unit (x, z).</summary>
    public Vector2 FinishHeading { get; }

    /// <summary>Half the finish line's width across the road.</summary>
    public float FinishHalfWidth { get; }

    /// <summary>The player's and the opponent's start places, (x, z).</summary>
    public IReadOnlyList<Vector2> Starts { get; }

    /// <summary>Metres along the road from the first start place to the finish line.</summary>
    public float RaceLength { get; }

    /// <summary>Reads the parts of a track file the relay needs; a file the game would not build either gives a <see cref="FormatException"/>.</summary>
    public static TrackPlan Parse(string json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var road = root.GetProperty("road");
            var points = road.GetProperty("points").EnumerateArray()
                .Select(p => (new Vector2(Number(p, "x"), Number(p, "z")), Number(p, "radius", 0f))).ToList();
            bool closed = road.TryGetProperty("closed", out var c) && c.GetBoolean();
            float width = Number(road, "width");
            float shoulder = Number(road, "shoulder", 1f);
            var finish = root.GetProperty("finish");
            var start = root.GetProperty("start");
            return new TrackPlan(root.TryGetProperty("name", out var n) ? n.GetString() ?? fileName : fileName, points, closed,
                Number(finish, "at"), Number(finish, "width", width + 2f * shoulder), [start.GetProperty("player"), start.GetProperty("opponent")]);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            throw new FormatException($"track file {fileName} is not readable: {e.Message}", e);
        }
    }

    /// <summary>The place on the centre line at <paramref name="s"/> metres along it.</summary>
    public Vector2 PointAt(float s) => PlanAt(Wrap(s)).Position;

    /// <summary>The place on the centre line <paramref name="metres"/> into the race, from the start along the road.</summary>
    public Vector2 RacePoint(float metres) => PointAt(startS + metres);

    private float Wrap(float s)
    {
        if (!Closed) return Math.Clamp(s, 0f, Length);
        s %= Length;
        return s < 0f ? s + Length : s;
    }

    /// <summary>"at" in point units: 3.5 lies halfway, by distance, between points 3 and 4.</summary>
    private float DistanceAt(float at)
    {
        int last = Closed ? PointCount : PointCount - 1;
        if (at < 0f || at > last) throw new FormatException($"\"at\" {at} is outside the road's points 0 to {last}");
        int i = Math.Min((int)MathF.Floor(at), last - 1);
        return pointS[i] + (at - i) * (pointS[i + 1] - pointS[i]);
    }

    private Vector2 StartPlace(JsonElement place)
    {
        if (!place.TryGetProperty("at", out _)) return new Vector2(Number(place, "x"), Number(place, "z"));
        var (at, heading) = PlanAt(DistanceAt(Number(place, "at")));
        return at + new Vector2(heading.Y, -heading.X) * Number(place, "offset", 0f);
    }

    /// <summary>The distance along the line of its nearest place to <paramref name="point"/>, to a metre or so.</summary>
    private float Nearest(Vector2 point)
    {
        float best = 0f, bestD = float.MaxValue;
        for (float s = 0f; s <= Length; s += 1f)
        {
            float d = Vector2.DistanceSquared(PlanAt(s).Position, point);
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    private void BuildPieces(IReadOnlyList<(Vector2 At, float Radius)> points)
    {
        int n = points.Count;
        if (n < (Closed ? 3 : 2)) throw new FormatException("the road has too few points");
        var p = points.Select(q => q.At).ToArray();
        var tangent = new float[n];
        var turn = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (!Closed && (i == 0 || i == n - 1)) continue;
            var dIn = Vector2.Normalize(p[i] - p[(i - 1 + n) % n]);
            var dOut = Vector2.Normalize(p[(i + 1) % n] - p[i]);
            float cross = dIn.X * dOut.Y - dIn.Y * dOut.X;
            float angle = MathF.Atan2(-cross, Vector2.Dot(dIn, dOut));
            if (MathF.Abs(angle) * 180f / MathF.PI < StraightTurnDegrees) continue;
            float r = points[i].Radius;
            if (r <= 0f) throw new FormatException($"road point {i} turns but has no radius");
            turn[i] = angle;
            tangent[i] = r * MathF.Tan(MathF.Abs(angle) / 2f);
        }

        int segments = Closed ? n : n - 1;
        float s = 0f;
        var cursor = p[0];
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            var dir = Vector2.Normalize(p[j] - p[i]);
            float straight = MathF.Max(Vector2.Distance(p[i], p[j]) - tangent[i] - tangent[j], 0f);
            pieces.Add(new Piece(s, straight, cursor, dir, default, 0f, 0f));
            s += straight;
            cursor += dir * straight;
            if (tangent[j] > 0f && (Closed || j != n - 1))
            {
                float r = points[j].Radius;
                var right = new Vector2(dir.Y, -dir.X);
                var centre = cursor + (turn[j] > 0f ? right : -right) * r;
                float len = r * MathF.Abs(turn[j]);
                pointS[j] = s + len / 2f;
                pieces.Add(new Piece(s, len, cursor, dir, centre, r, turn[j]));
                s += len;
                cursor = p[j] + Vector2.Normalize(p[(j + 1) % n] - p[j]) * tangent[j];
            }
            else if (j != 0 || !Closed)
            {
                pointS[j] = s;
            }
        }
        Length = s;
        pointS[0] = 0f;
    }

    private (Vector2 Position, Vector2 Heading) PlanAt(float s)
    {
        int lo = 0, hi = pieces.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (pieces[mid].S <= s) lo = mid;
            else hi = mid - 1;
        }
        var piece = pieces[lo];
        float u = Math.Clamp(s - piece.S, 0f, piece.Length);
        if (piece.Radius <= 0f) return (piece.Start + piece.Direction * u, piece.Direction);
        float angle = MathF.Sign(piece.Turn) * u / piece.Radius;
        return (piece.Centre + Rotate(piece.Start - piece.Centre, angle), Rotate(piece.Direction, angle));
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Vector2(v.X * c + v.Y * sn, -v.X * sn + v.Y * c);
    }

    private static float Number(JsonElement e, string name) => e.GetProperty(name).GetSingle();

    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
}
