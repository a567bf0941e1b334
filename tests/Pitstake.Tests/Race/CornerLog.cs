using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Race;

/// <summary>
/// Follows one car round a track and notes, for every bend of the centre line in race order, the speed at
/// which the car entered it and the lowest speed it held inside it (its apex speed), in km/h.
/// </summary>
internal sealed class CornerLog
{
    private readonly TrackData track;
    private readonly float startS;
    private readonly (Bend Bend, float From, float To)[] bends;
    private readonly float[] entry, apex;
    private float progress = -1f;

    public CornerLog(TrackData track)
    {
        this.track = track;
        startS = track.Line.Nearest(new Vector2(track.PlayerStart.Position.X, track.PlayerStart.Position.Z)).S;
        bends = RaceBends(track);
        entry = bends.Select(_ => float.NaN).ToArray();
        apex = bends.Select(_ => float.NaN).ToArray();
    }

    public IReadOnlyList<(Bend Bend, float From, float To)> Bends => bends;

    /// <summary>The bends the race passes, with their start and end as metres from the start places.</summary>
    public static (Bend Bend, float From, float To)[] RaceBends(TrackData track)
    {
        float start = track.Line.Nearest(new Vector2(track.PlayerStart.Position.X, track.PlayerStart.Position.Z)).S;
        float race = track.RaceLength;
        return track.Line.Bends
            .Select(b => (b, From: Rel(track, start, b.StartS), To: Rel(track, start, b.EndS)))
            .Where(b => b.From < race && b.To > b.From)
            .OrderBy(b => b.From)
            .ToArray();
    }

    private static float Rel(TrackData track, float start, float s)
    {
        float d = s - start;
        if (track.Line.Closed && d < 0f) d += track.Line.Length;
        return d;
    }

    public float Entry(int i) => entry[i];

    /// <summary>The farthest the car has been from the centre line, metres, while it made steady progress.</summary>
    public float WidestOffset { get; private set; }
    public float Apex(int i) => apex[i];

    public void Sample(Body? body)
    {
        if (body is null || !body.GameObject.ActiveInHierarchy) return;
        var p = body.Transform.Position;
        var near = track.Line.Nearest(new Vector2(p.X, p.Z), 60f);
        if (float.IsInfinity(near.Distance)) return;
        float rel = Rel(track, startS, near.S);
        // Only steady progress counts: a jump is the lap's wrap past the finish, or a nearer stretch of another part.
        if (progress >= 0f && MathF.Abs(rel - progress) > 40f) return;
        progress = rel;
        WidestOffset = MathF.Max(WidestOffset, MathF.Abs(near.Offset));
        float kmh = body.Velocity.Length() * 3.6f;
        for (int i = 0; i < bends.Length; i++)
        {
            if (float.IsNaN(entry[i]) && rel >= bends[i].From && rel <= bends[i].To) entry[i] = kmh;
            if (rel >= bends[i].From && rel <= bends[i].To) apex[i] = float.IsNaN(apex[i]) ? kmh : MathF.Min(apex[i], kmh);
        }
    }

    /// <summary>
    /// A driver with 1 g of grip and 1 g of brakes, accelerating at 5 m/s² up to 200 km/h from a standing start:
    /// for each bend of the race, the highest speed it reaches on the way to it since the last bend it had to
    /// brake for, and the fastest it can take the bend, km/h.
    /// </summary>
    public static (float Arrives, float Holds)[] OneGDriver(TrackData track)
    {
        const float g = 9.81f, accel = 5f, top = 200f / 3.6f, step = 1f;
        var bends = RaceBends(track);
        int n = (int)(track.RaceLength / step) + 1;
        var limit = new float[n];
        for (int k = 0; k < n; k++)
        {
            limit[k] = top;
            foreach (var b in bends)
                if (k * step >= b.From && k * step <= b.To) limit[k] = MathF.Min(limit[k], MathF.Sqrt(g * b.Bend.Radius));
        }
        var v = new float[n];
        for (int k = 1; k < n; k++) v[k] = MathF.Min(limit[k], MathF.Sqrt(v[k - 1] * v[k - 1] + 2f * accel * step));
        for (int k = n - 2; k >= 0; k--) v[k] = MathF.Min(v[k], MathF.Sqrt(v[k + 1] * v[k + 1] + 2f * g * step));
        var result = new (float, float)[bends.Length];
        float since = 0f;
        for (int i = 0; i < bends.Length; i++)
        {
            float peak = 0f;
            for (int k = (int)(since / step); k < Math.Min(n, (int)(bends[i].From / step) + 1); k++) peak = MathF.Max(peak, v[k]);
            float holds = MathF.Sqrt(g * bends[i].Bend.Radius);
            result[i] = (peak * 3.6f, MathF.Min(holds, top) * 3.6f);
            if (peak > holds + 0.5f) since = bends[i].To;
        }
        return result;
    }
}
