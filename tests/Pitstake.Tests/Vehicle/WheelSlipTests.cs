using System.Globalization;
using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// The wheel-slip check over the four wheels, step by step. Each step gives every wheel a ground contact
/// with a sideways slip (and, after a slash, a forward slip), runs one physics step and reads each wheel:
/// '.' nothing, 's' smoking with a mark under it, 'A' smoking with a mark and its screech playing.
/// The rig's limit is <see cref="CarRig.SideSlipLimit"/> unless the row says otherwise.
/// </summary>
public sealed class WheelSlipTests
{
    public sealed record Row(string Name, float Limit, params (string Slips, string Expect)[] Steps)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Row> Table => new()
    {
        new("a slip exactly at the limit skids", 0.3f, ("0.3 0 0 0", "A...")),
        new("so does one at the limit to the other side", 0.3f, ("0 -0.3 0 0", ".A..")),
        new("just under the limit nothing shows", 0.3f, ("0.2999 -0.2999 0.2999 0.2999", "....")),
        new("limit 0: every wheel skids every step, with one sound", 0f,
            ("0 0 0 0", "Asss"), ("0 0 0 0", "Asss"), ("0 0 0 0", "Asss")),
        new("two wheels start together: both smoke, the earlier sounds", 0.3f,
            ("0 0.5 0.5 0", ".As."), ("0 0.5 0.5 0", ".As.")),
        new("the sound goes to a later wheel in the same step", 0.3f,
            ("0.5 0 0.5 0", "A.s."), ("0 0 0.5 0", "..A.")),
        new("the sound goes to an earlier wheel in the next step", 0.3f,
            ("0 0 0.5 0", "..A."), ("0.5 0 0.5 0", "s.A."), ("0.5 0 0 0", "s..."), ("0.5 0 0 0", "A...")),
        new("a sounding wheel that stops sliding goes quiet", 0.3f,
            ("0 0 0 0.8", "...A"), ("0 0 0 0.1", "....")),
        new("forward slip alone shows nothing", 0.3f,
            ("0.1/5 0/-3 0.05/8 0/1", "...."), ("0/-6 0.2/4 0/9 0.1/-2", "....")),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_check_smokes_marks_and_sounds_the_wheels_it_should(Row row)
    {
        using var rig = CarRig.Create(configure: c => c.sideSlipLimit = row.Limit);
        var effects = rig.Effects;
        int n = 0;
        foreach (var (slips, expect) in row.Steps)
        {
            n++;
            long emittedBefore = rig.Smoke.TotalEmitted;
            Contact(rig, slips);
            rig.Steps(1);

            Assert.Equal(expect, Read(effects));
            Assert.Equal(expect.Count(c => c != '.'), (int)(rig.Smoke.TotalEmitted - emittedBefore));
            for (int i = 0; i < 4; i++)
            {
                var wheel = rig.Wheels[i];
                Assert.Equal(effects[i].PlayingAudio, wheel.GetComponent<Pitstake.Platform.Audio.AudioSource>()!.MainPlaying);
                if (!effects[i].skidding) continue;
                // The mark follows the bottom of its wheel.
                var trail = effects[i].CurrentTrail!;
                Assert.Same(wheel.Transform, trail.Parent);
                Assert.Equal(new Vector3(0f, -wheel.Radius, 0f), trail.LocalPosition);
            }
        }
        Assert.Equal(0, rig.ErrorsMentioning("wheeleffect"));
    }

    [Fact]
    public void The_smoke_puffs_where_the_wheel_meets_the_road()
    {
        using var rig = CarRig.Create();
        Contact(rig, "0 0 0.9 0");
        rig.Steps(1);
        var wheel = rig.FrontLeft;
        var contact = wheel.Transform.Position - wheel.Transform.Up * wheel.Radius;
        var smoke = rig.Smoke;
        Assert.Equal(1, smoke.Count);
        Assert.Equal(contact, smoke.Transform.Position);
        // It has been moving for the rest of its frame since, at a metre a second at most.
        Assert.InRange(Vector3.Distance(contact, smoke[0].Position), 0f, 0.03f);
    }

    [Fact]
    public void A_mark_left_behind_stays_where_it_lies_for_ten_seconds_of_game_time()
    {
        using var rig = CarRig.Create();
        rig.Body.Velocity = new Vector3(0f, 0f, 10f);
        for (int i = 0; i < 10; i++)
        {
            Contact(rig, "0.5 0 0 0");
            rig.Steps(1);
        }
        var trail = rig.Effects[0].CurrentTrail!;
        var points = trail.GameObject.GetComponent<Pitstake.Platform.Effects.Trail>()!;
        Assert.True(points.PointCount > 5, $"the mark has {points.PointCount} points");

        Contact(rig, "0 0 0 0");
        rig.Steps(1);
        var left = trail.Position;
        var holder = rig.Engine.Find(objectnames.SkidTrails)!;
        Assert.Same(holder.Transform, trail.Parent);
        Assert.False(rig.Effects[0].skidding);
        int kept = points.PointCount;

        // The car drives on; the mark does not follow it, nor does it grow or lose its points.
        rig.Steps(50);
        Assert.Equal(left, trail.Position);
        Assert.Equal(kept, points.PointCount);
        Assert.Equal(1f, points.Opacity);

        // It keeps its full darkness for 8 s, then fades: half gone at 9 s, nearly gone just before 10 s.
        int framesTo9S = (int)MathF.Round(9f / CarRig.Step);
        rig.Steps(framesTo9S - 1 - 50);
        Assert.InRange(points.Opacity, 0.45f, 0.55f);

        // Left in a 0.02 s frame: still there one frame short of 10 s later, gone by one frame past it
        // (a sum of 0.02 s frames in binary floats lands a hair either side of 10 s exactly).
        int framesTo10S = (int)MathF.Round(wheeleffect.DetachedTrailSeconds / CarRig.Step);
        rig.Steps(framesTo10S - framesTo9S);
        Assert.True(trail.GameObject.IsAlive);
        Assert.InRange(points.Opacity, 0f, 0.05f);
        rig.Steps(2);
        Assert.False(trail.GameObject.IsAlive);
        Assert.True(holder.IsAlive);
    }

    [Fact]
    public void A_skid_that_stops_and_starts_again_draws_a_new_mark()
    {
        using var rig = CarRig.Create();
        Contact(rig, "0 0.6 0 0");
        rig.Steps(1);
        var first = rig.Effects[1].CurrentTrail!;
        Contact(rig, "0 0.6 0 0");
        rig.Steps(1);
        Assert.Same(first, rig.Effects[1].CurrentTrail);
        Contact(rig, "0 0 0 0");
        rig.Steps(1);
        Contact(rig, "0 0.6 0 0");
        rig.Steps(1);
        var second = rig.Effects[1].CurrentTrail!;
        Assert.NotSame(first, second);
        Assert.Same(rig.Wheels[1].Transform, second.Parent);
        Assert.Equal(objectnames.SkidTrails, first.Parent!.GameObject.Name);
    }

    [Fact]
    public void Every_wheel_of_the_scene_shares_one_holder_and_a_new_scene_makes_its_own()
    {
        using var rig = CarRig.Create();
        var holders = rig.Engine.ActiveScene.AllObjects().Where(o => o.Name == objectnames.SkidTrails).ToList();
        var first = Assert.Single(holders);
        Assert.Null(first.Transform.Parent);
        Assert.Same(first.Transform, wheeleffect.skidTrailsDetachedParent);

        rig.Engine.Scenes.LoadScene("rig");
        rig.Steps(2);
        Assert.False(first.IsAlive);
        var second = rig.Engine.Find(objectnames.SkidTrails);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second!.Transform, wheeleffect.skidTrailsDetachedParent);

        // The new scene's car leaves its marks in the new holder.
        var car = rig.Engine.ActiveScene.FindObjectOfType<carcontr>()!;
        var wheel = car.m_WheelColliders[0]!;
        wheel.SetGroundHit(new WheelHit { SidewaysSlip = 1f });
        rig.Steps(1);
        wheel.SetGroundHit(default);
        rig.Steps(1);
        var effect = wheel.GetComponent<wheeleffect>()!;
        Assert.Same(second.Transform, effect.CurrentTrail!.Parent);
    }

    [Fact]
    public void A_holder_left_by_another_engine_is_not_taken_over()
    {
        using var first = CarRig.Create();
        var firstHolder = wheeleffect.skidTrailsDetachedParent;
        using var second = CarRig.Create();
        Assert.NotSame(firstHolder, wheeleffect.skidTrailsDetachedParent);
        Assert.Same(second.Engine, wheeleffect.skidTrailsDetachedParent!.GameObject.Engine);
    }

    /// <summary>A contact on each wheel from "side[/forward]" slips, until the next physics step.</summary>
    private static void Contact(CarRig rig, string slips)
    {
        var parts = slips.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, parts.Length);
        for (int i = 0; i < 4; i++)
        {
            var pair = parts[i].Split('/');
            rig.Wheels[i].SetGroundHit(new WheelHit
            {
                SidewaysSlip = float.Parse(pair[0], CultureInfo.InvariantCulture),
                ForwardSlip = pair.Length > 1 ? float.Parse(pair[1], CultureInfo.InvariantCulture) : 0f,
            });
        }
    }

    private static string Read(wheeleffect[] effects) =>
        new(effects.Select(e => e.skidding ? (e.PlayingAudio ? 'A' : 's') : (e.PlayingAudio ? '!' : '.')).ToArray());
}
