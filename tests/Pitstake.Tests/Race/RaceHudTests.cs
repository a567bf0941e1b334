/*
 * Checks the race display in a running race and its two calculations on their own. The scene test
 * loads a track through RaceSceneRig, runs to "Go" and compares the texts and map dots with the
 * RaceStatus of the same engine. The other tests pass plain numbers to racehud.Clock and
 * MapProjection.Fit and need no engine.
 */
using System.Numerics;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class RaceHudTests
{
    private static string Shown(RaceSceneRig rig, string name) => rig.Scene.Find(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_clock_runs_from_Go_in_game_time_and_a_race_frame_of_the_hud_allocates_nothing()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        rig.RunToGo();
        Assert.Equal(("0:", "00", ".0"), (Shown(rig, "time minutes"), Shown(rig, "time seconds"), Shown(rig, "time tenths")));
        // Past the first seconds, while the physics world still grows once as the opponent meets new ground.
        rig.Engine.RunFor(12f);

        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            // Read right around Step, so the test's own work stays out of the sum; the counter is
            // per thread, so other threads don't add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Engine.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        double elapsed = rig.Status.elapsedS;
        Assert.InRange(elapsed, 17.0 - 0.05, 17.0 + 0.05);
        Assert.Equal(("0:", "17"), (Shown(rig, "time minutes"), Shown(rig, "time seconds")));
        // The opponent has driven off, the player has not: second place, and the dots show it.
        Assert.Equal(racehud.Second, Shown(rig, "place"));
        var hud = rig.Engine.FindObjectOfType<racehud>()!;
        Assert.NotEqual(hud.playerDot!.AnchoredPosition, hud.opponentDot!.AnchoredPosition);
        Assert.True(rig.Status.opponentShare > rig.Status.playerShare);
    }

    /// <summary>
    /// Rounding would turn 59.96 into a full minute. 850 steps of 0.02f fall just under 17 s, where
    /// a bare cut would read 0:16.9, so Clock has to allow for float error.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.0")]
    [InlineData(59.96, "0:59.9")]
    [InlineData(61.25, "1:01.2")]
    [InlineData(125.0, "2:05.0")]
    [InlineData(850 * (double)0.02f, "0:17.0")] // 850 physics steps: a few microseconds short of 17 s
    public void Times_read_as_minutes_seconds_and_tenths_cut_not_rounded(double seconds, string expected) =>
        Assert.Equal(expected, racehud.Clock(seconds));

    [Fact]
    public void The_minimap_puts_north_up_and_keeps_the_track_inside_its_margin()
    {
        // The long side sets the scale: (200 - 2 * 16) / 400 = 0.42 per metre, so z runs from 184
        // up to 16, and the 100 m width takes 42, centred on 100.
        Vector2[] points = [new(0f, 0f), new(100f, 0f), new(100f, 400f), new(0f, 400f)];
        var map = MapProjection.Fit(points, 200f, 16f);

        var south = map.ToMap(new Vector3(50f, 0f, 0f));
        var north = map.ToMap(new Vector3(50f, 0f, 400f));
        Assert.True(north.Y < south.Y);
        Assert.Equal(16f, north.Y, 3);
        Assert.Equal(184f, south.Y, 3);
        // The narrow side is centred.
        Assert.Equal(100f, map.ToMap(new Vector3(50f, 0f, 200f)).X, 3);
    }
}
