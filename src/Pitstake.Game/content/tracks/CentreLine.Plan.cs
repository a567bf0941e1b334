using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.tracks;

/// <summary>The line seen from above: straights and arcs, and the nearest place on it to a point.</summary>
public sealed partial class CentreLine
{
    private const float BucketSize = 32f;

    // The samples by bucket, in a dense grid over the buckets that hold any (a track builder asks for the
    // nearest place hundreds of thousands of times, mostly from the terrain far off the line, where a search
    // used to look up every empty bucket of every ring in a hash map).
    private int[][] bucketGrid = [];
    private int gridX0, gridZ0, gridWidth, gridHeight;

    /// <summary>A straight (radius 0) or an arc of the plan, starting at distance <see cref="S"/>.</summary>
    private readonly record struct Piece(float S, float Length, Vector2 Start, Vector2 Direction, Vector2 Centre, float Radius, float Turn);

    private void BuildPieces(IReadOnlyList<ControlPoint> points, Func<int, string, Exception> fail)
    {
        int n = points.Count;
        var p = points.Select(q => new Vector2(q.X, q.Z)).ToArray();
        var tangent = new float[n];
        var turn = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool end = !Closed && (i == 0 || i == n - 1);
            if (end) continue;
            var a = p[(i - 1 + n) % n];
            var c = p[(i + 1) % n];
            if (Vector2.Distance(a, p[i]) < 1e-3f || Vector2.Distance(p[i], c) < 1e-3f)
                throw fail(i, "lies on top of its neighbour");
            var dIn = Vector2.Normalize(p[i] - a);
            var dOut = Vector2.Normalize(c - p[i]);
            float cross = dIn.X * dOut.Y - dIn.Y * dOut.X;
            float angle = MathF.Atan2(-cross, Vector2.Dot(dIn, dOut)); // positive: a right-hand bend
            float deg = MathF.Abs(angle) * MathUtil.Rad2Deg;
            float r = points[i].Radius;
            if (deg < StraightTurnDegrees) continue;
            if (r <= 0f) throw fail(i, $"turns {deg:0.#}° but has no radius");
            if (deg > 170f) throw fail(i, $"turns {deg:0.#}°, more than 170°: split the bend over two points");
            if (Closed && i == 0) throw fail(0, "point 0 of a closed road must lie on a straight (it turns there)");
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
            float room = Vector2.Distance(p[i], p[j]);
            float straight = room - tangent[i] - tangent[j];
            if (straight < -0.01f)
                throw fail(j, $"the bends at points {i} and {j} overlap by {-straight:0.#} m: give one of them a smaller radius or move the points apart");
            straight = MathF.Max(straight, 0f);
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
                bends.Add(new Bend(j, r, MathF.Abs(turn[j]) * MathUtil.Rad2Deg, turn[j] > 0f, s, s + len, straight, points[j].Name));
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
        for (int i = 1; i < pointS.Length - (Closed ? 1 : 0); i++)
            if (pointS[i] <= pointS[i - 1]) throw fail(i, "does not lie beyond the point before it along the road");
    }

    /// <summary>Position and unit heading seen from above, at distance <paramref name="s"/> (already on the line).</summary>
    private (Vector2 Position, Vector2 Heading) PlanAt(float s)
    {
        int lo = 0, hi = pieces.Count - 1;
        while (lo < hi)
        {
            // Rounding up matters: with lo 3 and hi 4, rounding down would give 3 again and never
            // finish. Where a zero-length straight shares its start with an arc, the later piece
            // wins.
            int mid = (lo + hi + 1) / 2;
            if (pieces[mid].S <= s) lo = mid;
            else hi = mid - 1;
        }
        var piece = pieces[lo];
        float u = Math.Clamp(s - piece.S, 0f, piece.Length);
        if (piece.Radius <= 0f) return (piece.Start + piece.Direction * u, piece.Direction);
        // Arc length over radius gives radians: 10 m into a right-hand arc of radius 20 is +0.5.
        float angle = MathF.Sign(piece.Turn) * u / piece.Radius;
        return (piece.Centre + Rotate(piece.Start - piece.Centre, angle), Rotate(piece.Direction, angle));
    }

    /// <summary>Turns a plan vector by <paramref name="angle"/> radians, positive toward the right (yaw).</summary>
    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Vector2(v.X * c + v.Y * sn, -v.X * sn + v.Y * c);
    }

    private void Sample()
    {
        int count = Math.Max(2, (int)MathF.Ceiling(Length / SampleSpacing) + 1);
        samples = new Vector2[count];
        sampleS = new float[count];
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int k = 0; k < count; k++)
        {
            float s = Length * k / (count - 1);
            sampleS[k] = s;
            samples[k] = PlanAt(s).Position;
            var (bx, bz) = BucketOf(samples[k]);
            x0 = Math.Min(x0, bx);
            z0 = Math.Min(z0, bz);
            x1 = Math.Max(x1, bx);
            z1 = Math.Max(z1, bz);
        }
        gridX0 = x0;
        gridZ0 = z0;
        gridWidth = x1 - x0 + 1;
        gridHeight = z1 - z0 + 1;
        var lists = new List<int>?[gridWidth * gridHeight];
        for (int k = 0; k < count; k++)
        {
            var (bx, bz) = BucketOf(samples[k]);
            int cell = (bx - gridX0) + (bz - gridZ0) * gridWidth;
            (lists[cell] ??= new List<int>()).Add(k);
        }
        bucketGrid = lists.Select(l => l is null ? [] : l.ToArray()).ToArray();
    }

    /// <summary>
    /// The nearest place on the line to a point seen from above: its distance along the line, the point's
    /// offset to the right of the line (negative: to the left), and how far away it is.
    /// </summary>
    public (float S, float Offset, float Distance) Nearest(Vector2 point) => Nearest(point, float.PositiveInfinity);

    /// <summary>
    /// As <see cref="Nearest(Vector2)"/>, but looking no farther than <paramref name="reach"/>: a point
    /// farther from the line gives an infinite distance (and S 0), cheaply.
    /// </summary>
    public (float S, float Offset, float Distance) Nearest(Vector2 point, float reach)
    {
        int best = NearestSample(point, reach);
        if (best < 0) return (0f, 0f, float.PositiveInfinity);
        // Refine between the neighbouring samples: the line is smooth at this scale.
        float s0 = sampleS[Math.Max(best - 1, 0)], s1 = sampleS[Math.Min(best + 1, sampleS.Length - 1)];
        float bestS = sampleS[best], bestD = float.MaxValue;
        // Nine trials span the two neighbouring gaps, at most about 4 m, so they lie half a metre
        // apart or less.
        for (int k = 0; k <= 8; k++)
        {
            float s = s0 + (s1 - s0) * k / 8f;
            float d = Vector2.DistanceSquared(PlanAt(s).Position, point);
            if (d < bestD)
            {
                bestD = d;
                bestS = s;
            }
        }
        var (pos, heading) = PlanAt(bestS);
        var right = new Vector2(heading.Y, -heading.X);
        return (bestS, Vector2.Dot(point - pos, right), MathF.Sqrt(bestD));
    }

    private int NearestSample(Vector2 point, float reach)
    {
        var (bx, bz) = BucketOf(point);
        int best = -1;
        float bestD = float.MaxValue;
        float limit = MathF.Min(reach, 2f * (Length + BucketSize) + Vector2.Distance(point, samples[0]));
        int maxRing = 1 + (int)MathF.Ceiling(limit / BucketSize);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (ring == 0) Visit(bx, bz);
            else
            {
                for (int i = -ring; i <= ring; i++)
                {
                    Visit(bx + i, bz - ring);
                    Visit(bx + i, bz + ring);
                }
                for (int j = -ring + 1; j < ring; j++)
                {
                    Visit(bx - ring, bz + j);
                    Visit(bx + ring, bz + j);
                }
            }
            // Everything in later rings is at least ring × size away.
            if (best >= 0 && MathF.Sqrt(bestD) <= ring * BucketSize) break;
            // Later rings lie wholly outside the buckets that hold samples: nothing more to find.
            if (bx - ring <= gridX0 && bx + ring >= gridX0 + gridWidth - 1 && bz - ring <= gridZ0 && bz + ring >= gridZ0 + gridHeight - 1) break;
        }
        if (best >= 0 && MathF.Sqrt(bestD) > reach) return -1;
        return best;

        void Visit(int x, int z)
        {
            int gx = x - gridX0, gz = z - gridZ0;
            if ((uint)gx >= (uint)gridWidth || (uint)gz >= (uint)gridHeight) return;
            foreach (int k in bucketGrid[gx + gz * gridWidth])
            {
                float d = Vector2.DistanceSquared(samples[k], point);
                if (d < bestD)
                {
                    bestD = d;
                    best = k;
                }
            }
        }
    }

    /// <summary>
    /// Floor keeps cells equally wide across zero: x = -5 falls in cell -1, where a bare cast would
    /// put it in cell 0.
    /// </summary>
    private static (int, int) BucketOf(Vector2 p) => ((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Y / BucketSize));
}
