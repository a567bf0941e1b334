/*
 * Runs a camera brain and its virtual cameras in a small engine and checks the view that reaches
 * the main camera. Each test describes its scene to Rig, steps the engine and reads the main
 * camera's transform or the brain's state. A change to a priority, a target or a path position
 * shows in the view only after a further step, so the tests alternate between changing and
 * stepping. The cases run from the choice of camera through blending and following to dolly tracks
 * and drawn poses.
 */
using System.Numerics;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Cameras;

/// <summary>
/// Comparisons of positions and directions mostly go through AssertNear, because rotated offsets
/// and damped motion do not land on exact floats.
/// </summary>
public class CameraRigTests
{
    /// <summary>
    /// Owns one engine with a single loaded scene. The main camera and its brain are made before
    /// the test's own objects, and the properties look objects up by name on each call, so names
    /// within a scene must be distinct.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Action<Scene> build)
        {
            Engine = new Engine(new EngineOptions { LogToConsole = false });
            Engine.Scenes.Register("rig", scene =>
            {
                var main = scene.Create("Main Camera");
                main.AddComponent<Camera>();
                main.AddComponent<CameraBrain>();
                build(scene);
            });
            // The scene builder runs inside this call, so the cameras exist when the constructor
            // returns, but no frame has been stepped yet.
            Engine.Scenes.LoadNow("rig");
        }

        public Engine Engine { get; }
        public CameraBrain Brain => Engine.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        public Transform View => Engine.Find("Main Camera")!.Transform;
        public VirtualCamera Vcam(string name) => Engine.Find(name)!.GetComponent<VirtualCamera>()!;
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Makes a camera without a follow or look-at target, so its shot is simply the pose of its own
    /// object. Priority and field of view are set in the configuring callback, and the position
    /// before the component is added.
    /// </summary>
    private static VirtualCamera Fixed(Scene scene, string name, Vector3 position, int priority, float fov = 60f)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = position;
        return obj.AddComponent<VirtualCamera>(v => { v.Priority = priority; v.FieldOfView = fov; });
    }

    [Fact]
    public void The_brain_shows_the_enabled_camera_of_highest_priority()
    {
        using var rig = new Rig(scene =>
        {
            Fixed(scene, "drivecam", new Vector3(0, 2, -5), 10);
            Fixed(scene, "startcam", new Vector3(20, 5, 0), 12, fov: 40f);
        });
        // With no blend time a change of camera is complete within one step, so the exact
        // positions can be compared below.
        rig.Brain.BlendTime = 0f;
        rig.Engine.Step();
        Assert.Equal("startcam", rig.Brain.ActiveCamera?.Name);
        Assert.Equal(new Vector3(20, 5, 0), rig.View.Position);
        Assert.Equal(40f, rig.Engine.Find("Main Camera")!.GetComponent<Camera>()!.FieldOfView);

        rig.Vcam("startcam").Priority = 8; // the countdown is over
        rig.Engine.Step();
        Assert.Equal("drivecam", rig.Brain.ActiveCamera?.Name);
        Assert.Equal(new Vector3(0, 2, -5), rig.View.Position);

        // A disabled camera drops out of the choice altogether: startcam wins with priority 8
        // although drivecam still has 10.
        rig.Vcam("drivecam").Enabled = false;
        rig.Engine.Step();
        Assert.Equal("startcam", rig.Brain.ActiveCamera?.Name);
    }

    [Fact]
    public void Of_equal_priorities_the_camera_switched_on_last_wins()
    {
        using var rig = new Rig(scene =>
        {
            Fixed(scene, "a", new Vector3(1, 0, 0), 10);
            Fixed(scene, "b", new Vector3(2, 0, 0), 10);
        });
        rig.Engine.Step();
        Assert.Equal("b", rig.Brain.ActiveCamera?.Name);
        var a = rig.Vcam("a");
        // Switching a off and on makes it the latest to be enabled. Before that b held that place,
        // as it was created second with the same priority.
        a.Enabled = false;
        a.Enabled = true;
        rig.Engine.Step();
        Assert.Equal("a", rig.Brain.ActiveCamera?.Name);
    }

    /// <summary>
    /// The weight is the share of the new camera in the view. The eased values follow 3t² − 2t³: at
    /// t = 0.25 that is 0.1875 − 0.03125 = 0.15625. A cut has its full weight with no time passed.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendCurve.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(CameraBlendCurve.EaseInOut, 0.5f, 0.5f)]
    [InlineData(CameraBlendCurve.Linear, 0.25f, 0.25f)]
    [InlineData(CameraBlendCurve.EaseInOut, 1f, 1f)]
    [InlineData(CameraBlendCurve.Cut, 0f, 1f)]
    public void A_change_of_camera_blends_over_the_blend_time(CameraBlendCurve curve, float seconds, float weight)
    {
        using var rig = new Rig(scene =>
        {
            Fixed(scene, "from", new Vector3(0, 0, 0), 10, fov: 40f);
            Fixed(scene, "to", new Vector3(10, 0, 0), 5, fov: 80f);
        });
        // The first step makes "from" the active camera, so that raising the other priority
        // afterwards counts as a change and starts a blend.
        rig.Engine.Step();
        var brain = rig.Brain;
        brain.BlendTime = 1f;
        brain.Blend = curve;
        rig.Vcam("to").Priority = 20;

        // Time is moved in whole frames of a quarter second so the blend lands exactly on the sample.
        rig.Engine.Step(1, 0f); // the change is seen; no time has passed
        // A sample at 0.5 s takes two frames and one at 1 s takes four. The cut's 0 s takes none,
        // so its result comes from the zero-length step above.
        rig.Engine.Step((int)MathF.Round(seconds / 0.25f), 0.25f);
        // Both position and field of view use the same weight: 0.15625 gives x = 1.5625 and a
        // field of view of 40 + 6.25 = 46.25.
        Assert.Equal(10f * weight, rig.View.Position.X, 3);
        Assert.Equal(40f + 40f * weight, brain.Output.FieldOfView, 3);
        Assert.Equal(weight < 1f, brain.IsBlending);
    }

    [Fact]
    public void A_blend_cut_short_by_another_change_starts_from_where_the_view_was()
    {
        using var rig = new Rig(scene =>
        {
            Fixed(scene, "a", new Vector3(0, 0, 0), 10);
            Fixed(scene, "b", new Vector3(10, 0, 0), 5);
        });
        rig.Engine.Step();
        rig.Brain.Blend = CameraBlendCurve.Linear;
        rig.Vcam("b").Priority = 20;
        rig.Engine.Step(1, 0f);
        rig.Engine.Step(2, 0.25f); // half-way: x = 5
        rig.Vcam("b").Priority = 5; // back to a
        rig.Engine.Step(1, 0f);
        // The view must not jump when the blend is interrupted. Starting again from b's own place
        // would show x = 10 here instead of 5.
        Assert.Equal(5f, rig.View.Position.X, 3);
        rig.Engine.Step(2, 0.25f);
        // Half of the new blend is done, from x = 5 towards a at x = 0, which gives 2.5.
        Assert.Equal(2.5f, rig.View.Position.X, 3);
    }

    /// <summary>
    /// The offset (0, 2, −6) is turned by the target's yaw and added to its position. At 90 degrees
    /// −6 along z becomes −6 along x, so the camera stands at (94, 2, 50). The x and z columns hold
    /// only the turned part.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -6f)]       // target facing +z: the camera sits behind it at −z
    [InlineData(90f, -6f, 0f)]      // turned to face +x: behind is −x
    [InlineData(180f, 0f, 6f)]
    [InlineData(-90f, 6f, 0f)]
    public void Follow_puts_the_camera_at_the_offset_in_the_targets_frame_and_look_at_aims_it(float yaw, float x, float z)
    {
        using var rig = new Rig(scene =>
        {
            var car = scene.Create("car");
            car.Transform.Position = new Vector3(100, 0, 50);
            car.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            var cam = scene.Create("mancam").AddComponent<VirtualCamera>(v =>
            {
                v.FollowOffset = new Vector3(0, 2, -6);
                v.LookAtOffset = new Vector3(0, 1, 0);
            });
            cam.Follow = car.Transform;
            cam.LookAt = car.Transform;
        });
        rig.Engine.Step();
        var expected = new Vector3(100 + x, 2, 50 + z);
        AssertNear(expected, rig.View.Position);
        // The aim runs from the camera to the target's position plus the look-at offset, that is
        // to a point 1 m above the car's origin.
        var aim = Vector3.Normalize(new Vector3(100, 1, 50) - expected);
        AssertNear(aim, Vector3.Transform(Vector3.UnitZ, rig.View.Rotation));
        AssertNear(expected, rig.Vcam("mancam").Transform.Position); // the shot is visible on its own object too
    }

    [Fact]
    public void A_yaw_only_follow_stays_level_when_the_target_pitches()
    {
        using var rig = new Rig(scene =>
        {
            var car = scene.Create("car");
            car.Transform.Rotation = MathUtil.Euler(-30, 90, 0); // nose up a ramp, heading +x
            scene.Create("cam").AddComponent<VirtualCamera>(v =>
            {
                v.Follow = car.Transform;
                // Only the heading of 90 degrees turns the offset. In the target's full frame the
                // 30 degree pitch would also swing the camera up or down and tilt the view.
                v.FollowFrame = FollowFrame.TargetYaw;
                v.FollowOffset = new Vector3(0, 2, -6);
            });
        });
        rig.Engine.Step();
        AssertNear(new Vector3(-6, 2, 0), rig.View.Position);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rig.View.Rotation)); // no look-at: faces the heading
    }

    [Fact]
    public void Position_damping_swings_round_after_a_turn_but_never_trails_a_moving_target()
    {
        using var rig = new Rig(scene =>
        {
            var car = scene.Create("car");
            scene.Create("cam").AddComponent<VirtualCamera>(v =>
            {
                v.Follow = car.Transform;
                v.FollowOffset = new Vector3(0, 0, -6);
                v.PositionDamping = 0.3f;
            });
        });
        var car = rig.Engine.Find("car")!.Transform;
        rig.Engine.Step();
        // Straight at 50 m/s: exactly 6 m behind every frame.
        for (int i = 0; i < 30; i++)
        {
            car.Position += new Vector3(0, 0, 50f / 60f);
            rig.Engine.Step();
            // Damping applies to the turning of the offset and not to the target's travel. A lag
            // on the position itself would leave the camera further back than 6 m at this speed.
            AssertNear(car.Position + new Vector3(0, 0, -6), rig.View.Position);
        }
        // A sudden quarter turn: the camera comes round over time, not at once.
        car.Rotation = MathUtil.Euler(0, 90, 0);
        rig.Engine.Step();
        var behind = car.Position + new Vector3(-6, 0, 0);
        // The old place and the new one are 6·√2, about 8.5 m, apart. More than 4 m must still
        // remain after a single frame, which rules out a snap to the new side.
        Assert.True(Vector3.Distance(behind, rig.View.Position) > 4f);
        rig.Engine.RunFor(3f); // ten damping times
        AssertNear(behind, rig.View.Position, 0.01f);
    }

    [Fact]
    public void A_dolly_camera_rides_its_track_as_its_path_position_moves()
    {
        using var rig = new Rig(scene =>
        {
            var track = scene.Create("track").AddComponent<DollyTrack>();
            track.Transform.Position = new Vector3(0, 3, 0);
            // Four waypoints give path positions from 0 to 3. They are local to the track, so its
            // height of 3 m is added to each of them in the view.
            track.SetWaypoints(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 10), new Vector3(20, 0, 30));
            var cam = scene.Create("startcam");
            cam.AddComponent<VirtualCamera>(v => v.Priority = 12);
            // The dolly sits on the same object as the virtual camera, which is how the test
            // reaches it later through the camera's Dolly property.
            cam.AddComponent<TrackedDolly>(d => { d.Track = track; d.PathPosition = 3f; });
        });
        var dolly = rig.Vcam("startcam").Dolly!;
        rig.Engine.Step();
        AssertNear(new Vector3(20, 3, 30), rig.View.Position);

        var seen = new List<Vector3>();
        // Steps of 0.07 take the position from 3 to about −0.01 in 43 frames. The last one goes
        // slightly past the start, and the view must still end at the first waypoint.
        while (dolly.PathPosition > 0f)
        {
            dolly.PathPosition -= 0.07f;
            rig.Engine.Step();
            seen.Add(rig.View.Position);
        }
        AssertNear(new Vector3(0, 3, 0), seen[^1], 0.05f);
        // Every step moves a little, none jumps: a smooth glide.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(Vector3.Distance(seen[i], seen[i - 1]), 0.05f, 2f);
    }

    /// <summary>Moves its object only in physics steps, as the physics world moves a body.</summary>
    private sealed class StepMover : Component
    {
        public Vector3 Velocity { get; set; }
        /// <summary>
        /// A physics step lasts 1/50 s, so 30 m/s moves the object 0.6 m at a time and leaves it
        /// still between steps.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// At 60 frames and 50 steps a second, one frame in six sees no step. On the raw pose the
    /// camera then moves 0 or 0.6 m against an even 0.5 m, so the worst frame is off by about 0.5
    /// m. The spread is an upper limit for the drawn pose and a lower limit for the raw one.
    /// </summary>
    [Theory]
    [InlineData(true, 0.01f)]   // glides: the same distance every frame
    [InlineData(false, 0.09f)]  // on the raw pose: some frames see no step, some a whole one
    public void A_camera_following_a_body_moves_as_smoothly_as_the_body_is_drawn(bool drawnPose, float spread)
    {
        using var rig = new Rig(scene =>
        {
            var car = scene.Create("car");
            car.AddComponent<Pitstake.Platform.Physics.Body>(b => b.Mass = 1200f);
            car.AddComponent<StepMover>(m => m.Velocity = new Vector3(0, 0, 30f)); // 108 km/h, 50 steps a second
            scene.Create("cam").AddComponent<VirtualCamera>(v =>
            {
                v.Follow = car.Transform;
                v.LookAt = car.Transform;
                v.FollowFrame = FollowFrame.World;
                v.FollowOffset = new Vector3(0, 2, -6);
                v.FollowDrawnPose = drawnPose;
            });
        });
        // These frames let the camera take up its place behind the car, so that the initial jump
        // is not among the measured moves.
        rig.Engine.Step(5);
        var moves = new List<float>();
        float last = rig.View.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            rig.Engine.Step(); // 60 frames a second
            moves.Add(rig.View.Position.Z - last);
            last = rig.View.Position.Z;
        }
        // The average alone cannot tell the two cases apart: 50 steps of 0.6 m and 60 frames of
        // 0.5 m both cover 30 m. Only the worst single frame below separates them.
        Assert.Equal(0.5f, moves.Average(), 2); // 30 m/s at 60 frames a second, either way
        float worst = moves.Max(m => MathF.Abs(m - 0.5f));
        if (drawnPose) Assert.True(worst < spread, $"worst frame off by {worst} m");
        else Assert.True(worst > spread, $"worst frame off by {worst} m");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
