using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Protocol.Transport;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Online;

/// <summary>
/// A car driven round a circle in one game, over a link that loses a tenth of the streamed
/// messages and delays everything by 100 ms: how far its copy in the other game stays from where the car really is.
/// </summary>
public sealed class LossyLinkTests(ITestOutputHelper output)
{
    private const float Radius = 25f;
    private const float Speed = 15f;

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.1, 100)]
    public void The_copy_of_a_car_on_a_lossy_delayed_link_stays_close_to_it(double loss, int delayMs)
    {
        using var rig = new OnlineRig(100, withOpponent: true, link: new MemoryLinkOptions(loss, TimeSpan.FromMilliseconds(delayMs)));
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene != MenuScene.Name);
        // A car is driven only from "Go" on; held at the line before, it streams no speed.
        rig.RunToGo();
        // This game's car, held on a circle round its start; its copy lives in the other player's game, where
        // nothing stands in its way, so the gap is the stream's and the smoothing's alone.
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var mine = spawner.Player!;
        var centre = spawner.myStartPos + new Vector3(0f, 0.6f, 0f) - new Vector3(Radius, 0f, 0f);
        rig.StepUntil(() => rig.Opponent!.ActiveScene.FindObjectsOfType<carcontr>().Count > 0);
        var copy = rig.Opponent!.ActiveScene.FindObjectsOfType<carcontr>().Single().Transform;
        var theirs = mine.GameObject;
        var body = theirs.GetComponent<Body>()!;

        var errors = new List<float>();
        double angle = 0;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            // Held on the circle at a steady speed, as a car driven round it would be.
            angle += Speed / Radius * OnlineRig.Frame;
            var at = centre + new Vector3(Radius * (float)Math.Cos(angle), 0f, Radius * (float)Math.Sin(angle));
            var ahead = new Vector3(-(float)Math.Sin(angle), 0f, (float)Math.Cos(angle));
            theirs.Transform.SetPositionAndRotation(at, Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, ahead, new Vector3(0f, 1f, 0f))));
            body.Velocity = ahead * Speed;
            rig.Step();
            // Two seconds to settle from the spawn; then the gap on the ground between the car and its copy.
            if (frame >= 120)
            {
                var gap = copy.Position - theirs.Transform.Position;
                errors.Add(new Vector2(gap.X, gap.Z).Length());
            }
        }

        errors.Sort();
        float mean = errors.Average(), p95 = errors[(int)(errors.Count * 0.95)], max = errors[^1];
        output.WriteLine($"{Speed} m/s round a {Radius} m circle, {loss:P0} loss, {delayMs} ms delay: copy off by mean {mean:F2} m, p95 {p95:F2} m, max {max:F2} m; {rig.Hub.UnreliableDropped} of {rig.Hub.UnreliableSent} streamed messages lost");
        if (loss > 0) Assert.True(rig.Hub.UnreliableDropped > 0, "the link lost nothing");
        // The copy trails by what the delay and two of the stream's periods (one lost now and then) carry the car,
        // and a metre of easing: never the circle's width that a copy left behind would show.
        float bound = Speed * (delayMs / 1000f + 2f / 10f) + 1f;
        Assert.True(p95 < bound, $"p95 {p95:F2} m, over {bound:F2} m");
    }
}
