/*
 * Checks the shape of the two training tracks, then the lap timer in the real scenes. Drive builds
 * an engine, loads a level and gives the player's car a Puppet, which overwrites pose and velocity
 * at each physics step, so a lap time follows from distance over speed and not from handling. A
 * test then runs the engine for a worked-out stretch of game time and reads the LapTimer and the
 * best time kept in Prefs. The test of a cut lap swaps the Puppet for a Cutter, and the race test
 * does without Drive because it needs the training setting off.
 */
using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Game.Tools.Driving;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>The training levels' shape and their lap timing, driven by a puppet that holds the car to a line at a set speed.</summary>
public sealed class TrainingLapTests
{
    [Fact]
    public void Every_slalom_cone_stands_on_the_centre_line_18_to_24_m_from_the_next()
    {
        var track = TrackCatalog.Load(TrackCatalog.Slalom);
        // Projects each cone onto the centre line and sorts by distance along it, since the gaps
        // measured below only make sense between neighbours.
        var cones = track.Obstacles.Where(o => o.Kind == "cone").Select(o => track.Line.Nearest(new Vector2(o.Position.X, o.Position.Z))).OrderBy(n => n.S).ToList();
        Assert.True(cones.Count >= 12, $"{cones.Count} cones");
        foreach (var c in cones) Assert.True(MathF.Abs(c.Offset) < 0.01f, $"a cone {c.Offset:0.00} m off the line");
        for (int i = 1; i < cones.Count; i++) Assert.InRange(cones[i].S - cones[i - 1].S, 18f, 24f);
    }

    [Fact]
    public void The_skid_pad_is_a_circle_of_40_to_50_m()
    {
        var line = TrackCatalog.Load(TrackCatalog.SkidPad).Line;
        // The samples are evenly spaced and stop one short of the full length, so the start isn't
        // counted twice; that lets the plain mean of the points serve as the circle's centre.
        var points = Enumerable.Range(0, 200).Select(i => line.Evaluate(line.Length * i / 200f).Position).Select(p => new Vector2(p.X, p.Z)).ToList();
        var centre = points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Count;
        float radius = points.Average(p => Vector2.Distance(p, centre));
        Assert.InRange(radius, 40f, 50f);
        foreach (var p in points) Assert.True(MathF.Abs(Vector2.Distance(p, centre) - radius) < 0.05f, $"{p} lies {Vector2.Distance(p, centre):0.00} m from the centre, not {radius:0.00}");
    }

    [Theory]
    [InlineData(TrackCatalog.SkidPad)]
    [InlineData(TrackCatalog.Slalom)]
    public void A_training_road_never_ends_in_a_cut_edge(string level)
    {
        var track = TrackCatalog.Load(level);
        Assert.True(track.Line.Closed, $"{level}'s road ends");
        Assert.NotNull(track.Training);
    }

    /// <summary>Holds the player's car to the centre line (plus an offset) at a set speed, from a distance along it, every physics step.</summary>
    private sealed class Puppet : Component
    {
        public CentreLine? line;
        public float fromS, speed;
        /// <summary>
        /// Sideways distance from the centre line as a function of the distance along it; positive
        /// is to the right, as the slalom lines below use it.
        /// </summary>
        public Func<float, float> offset = _ => 0f;
        /// <summary>Metres driven after which the car stands where it is.</summary>
        public float stopAfter = float.PositiveInfinity;
        /// <summary>
        /// Counted along the centre line, not along the offset path, so a weaving lap still takes
        /// the line's length divided by the speed.
        /// </summary>
        private float driven;

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Body>()!;
            // Tested before the step is driven, so the car may overshoot stopAfter by less than
            // one step's travel; from then on it is put back on the same spot with no velocity.
            float v = driven >= stopAfter ? 0f : speed;
            float s = line!.Wrap(fromS + driven);
            var f = line.Evaluate(s);
            // Heading comes from a second point half a metre ahead, offset included, so the car
            // points along the weave and not along the road.
            float ds = 0.5f;
            float o = offset(s);
            var here = f.At(o, 0.4f);
            var next = line.Evaluate(line.Wrap(s + ds)).At(offset(line.Wrap(s + ds)), 0.4f);
            var heading = Vector3.Normalize(next - here);
            // Yaw is measured from +Z: a heading of (1, 0, 0) gives Atan2(1, 0), a quarter turn.
            Transform.SetPositionAndRotation(here, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.Atan2(heading.X, heading.Z)));
            body.Velocity = heading * v;
            body.AngularVelocity = Vector3.Zero;
            // Advanced last, so the first step puts the car exactly at fromS.
            driven += v * Time.FixedDeltaTime;
        }
    }

    private sealed class Drive : IDisposable
    {
        public Drive(string level, float speed, Func<float, float>? offset = null, float stopAfter = float.PositiveInfinity, float? storedBest = null)
        {
            Engine = TestEngine.Create(seed: 2);
            // Stored before the scene loads, because a test expects the timer to show this best as
            // soon as the constructor returns.
            if (storedBest is { } best) Engine.Prefs.SetFloat(SettingsKeys.BestTime(level), best);
            DesktopApp.Install(Engine);
            Engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
            // Must be set before the load: with 0 here the same scene leaves its lap timer
            // disabled.
            Engine.Prefs.SetIntForThisRun(prefkeys.train, 1);
            Engine.Scenes.LoadNow(level == TrackCatalog.SkidPad ? scenenames.training1 : scenenames.training2);
            Engine.Step();
            Track = TrackCatalog.Load(level);
            Timer = Engine.FindObjectOfType<LapTimer>()!;
            // Single throws unless exactly one car is driven here, so the Puppet can't end up on
            // the wrong one.
            var car = Engine.Scenes.Active!.FindObjectsOfType<carcontr>().Single(c => c.DrivenHere);
            // From 10 m before the line, so the first lap starts at once.
            float lineS = Track.Line.Nearest(new Vector2(Track.Finish.Position.X, Track.Finish.Position.Z)).S;
            car.GameObject.AddComponent<Puppet>(p =>
            {
                p.line = Track.Line;
                // Wrapped because the finish may lie less than 10 m into the line: at 4 m on a 280
                // m loop the car starts at 274 m.
                p.fromS = Track.Line.Wrap(lineS - 10f);
                p.speed = speed;
                p.stopAfter = stopAfter;
                if (offset is not null) p.offset = offset;
            });
        }

        public Engine Engine { get; }
        public TrackData Track { get; }
        public LapTimer Timer { get; }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_lap_of_the_skid_pad_is_timed_with_the_sideways_pull_it_took_and_kept_as_the_best()
    {
        const float speed = 15f;
        using var drive = new Drive(TrackCatalog.SkidPad, speed);
        var line = drive.Track.Line;
        // The run-up, one lap and a second to spare. At 15 m/s that second adds only 15 m, far too
        // little for a second lap.
        drive.Engine.RunFor(10f / speed + line.Length / speed + 1f);

        var t = drive.Timer;
        Assert.Equal(1, t.laps);
        Assert.True(t.lastCounted);
        double expected = line.Length / speed;
        Assert.True(Math.Abs(t.lastLap!.Value - expected) < 0.05, $"lap {t.lastLap:0.000} s, driven in {expected:0.000} s");
        // v² / r at the centre line's radius.
        double radius = line.Length / (2 * Math.PI);
        // For a 45 m radius this is 225 / 45 / 9.81, about 0.51 g.
        double g = speed * speed / radius / 9.81;
        Assert.True(Math.Abs(t.lastG!.Value - g) < 0.02, $"{t.lastG:0.000} g measured, {g:0.000} g driven");
        Assert.Equal(t.lastLap, t.bestLap);
        Assert.True(t.lastWasBest);
        // The timer keeps a double and Prefs a float, so the lap is narrowed before the exact
        // comparison.
        Assert.Equal((float)t.lastLap.Value, drive.Engine.Prefs.GetFloat(SettingsKeys.BestTime(TrackCatalog.SkidPad), 0f));
        // Crossing the line ends one lap and begins the next, so the clock is still running.
        Assert.Equal(LapTimer.LapState.Running, t.state);
    }

    /// <summary>Drives straight across the skid pad's infield to the far side, then on round.</summary>
    private sealed class Cutter : Component
    {
        public CentreLine? line;
        public float lineS;
        /// <summary>
        /// Seconds driven since the first step; times the speed, it gives the distance covered,
        /// from which each position is worked out afresh.
        /// </summary>
        private float t;

        protected internal override void FixedUpdate()
        {
            const float speed = 15f;
            var body = GetComponent<Body>()!;
            // A chord over 130° of the circle: some 20 m shorter than the arc, its middle deep in the infield.
            const float arcCut = 0.36f;
            var a0 = line!.Evaluate(line.Wrap(lineS + 20f)).Position;
            var b0 = line.Evaluate(line.Wrap(lineS + 20f + line.Length * arcCut)).Position;
            float cut = Vector3.Distance(a0, b0);
            float s = lineS + speed * t;
            Vector3 here;
            Vector3 heading;
            if (s < lineS + 20f)
            {
                var f = line!.Evaluate(line.Wrap(s));
                here = f.Position;
                heading = f.Forward;
            }
            else
            {
                // 20 m in, straight across the infield, then along the line again.
                var a = a0;
                var b = b0;
                // Metres driven since leaving the line at the 20 m mark; below the chord's length
                // the car is still on the infield.
                float across = speed * t - 20f;
                if (across < cut)
                {
                    heading = Vector3.Normalize(b - a);
                    here = a + heading * across;
                }
                else
                {
                    // Rejoins at the chord's far end plus whatever was driven beyond it, so there
                    // is no jump: with a chord of 81 m and 85 m driven, the car is 4 m past that
                    // end.
                    var f = line.Evaluate(line.Wrap(lineS + 20f + line.Length * arcCut + across - cut));
                    here = f.Position;
                    heading = f.Forward;
                }
            }
            Transform.SetPositionAndRotation(here + new Vector3(0f, 0.4f, 0f), Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.Atan2(heading.X, heading.Z)));
            body.Velocity = heading * speed;
            body.AngularVelocity = Vector3.Zero;
            t += Time.FixedDeltaTime;
        }
    }

    [Fact]
    public void A_cut_across_the_skid_pad_is_no_lap()
    {
        using var drive = new Drive(TrackCatalog.SkidPad, 0f);
        var car = drive.Engine.Scenes.Active!.FindObjectsOfType<carcontr>().Single(c => c.DrivenHere);
        // Both components write the car's pose at each physics step, so the Puppet, idle at speed
        // 0, has to go before the Cutter drives.
        drive.Engine.Destroy(car.GetComponent<Puppet>()!);
        float lineS = drive.Track.Line.Nearest(new Vector2(drive.Track.Finish.Position.X, drive.Track.Finish.Position.Z)).S;
        car.GameObject.AddComponent<Cutter>(c =>
        {
            c.line = drive.Track.Line;
            // Starts 1 m short of the line, so the crossing that begins the lap comes before the
            // cut.
            c.lineS = drive.Track.Line.Wrap(lineS - 1f);
        });
        // Across and round the rest back over the line: about 17 s at 15 m/s.
        drive.Engine.RunFor(22f);
        // Either outcome will do: the timer may not close the lap at all, or may close it without
        // counting it.
        Assert.True(drive.Timer.laps == 0 || !drive.Timer.lastCounted, $"a lap of {drive.Timer.lastLap:0.00} s counted");
        Assert.Null(drive.Timer.bestLap);
    }

    [Fact]
    public void A_slower_lap_leaves_the_best_as_it_was()
    {
        // Out of reach at this speed: even the smallest pad allowed, 40 m in radius, is 251 m
        // round and takes 16.8 s.
        using var drive = new Drive(TrackCatalog.SkidPad, 15f, storedBest: 12.5f);
        Assert.Equal(12.5, drive.Timer.bestLap!.Value, 5);
        drive.Engine.RunFor(10f / 15f + drive.Track.Line.Length / 15f + 1f);

        Assert.Equal(1, drive.Timer.laps);
        Assert.False(drive.Timer.lastWasBest);
        Assert.Equal(12.5, drive.Timer.bestLap!.Value, 5);
        Assert.Equal(12.5f, drive.Engine.Prefs.GetFloat(SettingsKeys.BestTime(TrackCatalog.SkidPad), 0f));
    }

    /// <summary>
    /// The texts select a case in Line, where one that matches none gets the last line there, so
    /// reword both together. Keeping to one side misses cone 2, not 1: the first cone may be passed
    /// on either side and sets the side for the next.
    /// </summary>
    public static TheoryData<string, int> SlalomLines() => new()
    {
        // how the car goes by the cones -> the first cone missed (0: none)
        { "weaving", 0 },
        { "beside them all on the right", 2 },
        { "beside them all on the left", 2 },
        { "weaving, but the fifth on the fourth's side", 5 },
    };

    private static Func<float, float> Line(string how, TrackData track)
    {
        var cones = track.Obstacles.Where(o => o.Kind == "cone").Select(o => track.Line.Nearest(new Vector2(o.Position.X, o.Position.Z)).S).Order().ToArray();
        // Needs two cones at least. The first gap stands for all of them, so the weave fits only
        // cones that are evenly spaced.
        float first = cones[0], spacing = cones[1] - cones[0], last = cones[^1];
        // At the cone with 0-based index k the angle is k·π, so the offset is +2.6 m at the first,
        // −2.6 m at the second and so on, crossing the centre line halfway between. Further than
        // one spacing outside the row the car keeps to the centre.
        float Weave(float s) => s < first - spacing || s > last + spacing ? 0f : 2.6f * MathF.Cos(MathF.PI * (s - first) / spacing);
        return how switch
        {
            "weaving" => Weave,
            "beside them all on the right" => s => s > first - spacing && s < last + spacing ? 3f : 0f,
            "beside them all on the left" => s => s > first - spacing && s < last + spacing ? -3f : 0f,
            // Cones 4 and 5 (0-based 3 and 4) both passed on the left: between them the car holds its side.
            _ => s => s > cones[3] && s < cones[4] + spacing / 2f ? -2.6f : Weave(s),
        };
    }

    [Theory]
    [MemberData(nameof(SlalomLines))]
    public void A_slalom_lap_counts_only_when_every_cone_is_passed_on_the_other_side(string how, int missed)
    {
        const float speed = 12f;
        var track = TrackCatalog.Load(TrackCatalog.Slalom);
        using var drive = new Drive(TrackCatalog.Slalom, speed, Line(how, track));
        drive.Engine.RunFor(10f / speed + track.Line.Length / speed + 1f);

        var t = drive.Timer;
        // A lap with a missed cone still adds to laps; lastCounted is what tells it from a good
        // one.
        Assert.Equal(1, t.laps);
        Assert.Equal(missed == 0, t.lastCounted);
        Assert.True(t.lastLap > track.Line.Length / speed * 0.98, $"lap {t.lastLap:0.0} s");
        // No best was stored beforehand, so a lap that doesn't count must leave it null.
        Assert.Equal(missed == 0 ? t.lastLap : null, t.bestLap);
        Assert.Equal(missed == 0, drive.Engine.Prefs.GetFloat(SettingsKeys.BestTime(TrackCatalog.Slalom), 0f) > 0f);
        Assert.Null(t.lastG);
    }

    [Fact]
    public void The_clock_stops_where_the_car_came_to_rest_and_stays_there()
    {
        const float speed = 15f, stopAfter = 110f;
        using var drive = new Drive(TrackCatalog.SkidPad, speed, stopAfter: stopAfter);
        var t = drive.Timer;
        // The car comes to rest after 110 / 15 = 7.3 s and has stood for about a second here,
        // which must not yet stop the clock.
        drive.Engine.RunFor(stopAfter / speed + 1f);
        Assert.Equal(LapTimer.LapState.Running, t.state);
        drive.Engine.RunFor(LapTimer.StillSeconds + 0.5f);
        Assert.Equal(LapTimer.LapState.Stopped, t.state);
        double shown = t.lapSeconds;
        // Driven from 10 m before the line: the lap began 10 m in.
        double expected = (stopAfter - 10f) / speed;
        Assert.True(Math.Abs(shown - expected) < 0.1, $"stopped at {shown:0.00} s, the car came to rest at {expected:0.00} s");
        drive.Engine.RunFor(20f);
        Assert.Equal(shown, t.lapSeconds);
        Assert.Equal(0, t.laps);
    }

    [Fact]
    public void In_a_race_on_a_training_level_no_laps_are_timed()
    {
        using var engine = TestEngine.Create(seed: 2);
        DesktopApp.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.online, 0);
        engine.Prefs.SetIntForThisRun(prefkeys.train, 0);
        engine.Scenes.LoadNow(scenenames.training1);
        engine.Step(2);
        Assert.False(engine.FindObjectOfType<LapTimer>()!.Enabled);
        // Passes whether the clock is missing from the scene or present but inactive.
        Assert.False(engine.Scenes.Active!.Find("lap clock")?.ActiveSelf ?? false);
    }
}
