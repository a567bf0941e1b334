/*
 * Drives a real car scene in a headless engine to check the camera views: switching between them,
 * remembering the choice, following smoothly, and keeping up with turns and sudden moves. Each
 * test opens a Rig, which builds floor, car and cameras and steps one frame, then scripts keys or
 * moves the car and reads the pose of the CameraBrain. Preferences live in the test's temporary
 * folder, so a second Rig over that folder acts as the next start of the game.
 */
using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.settings;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class CameraSwitchTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every row starts with its own
    /// folder and no view stored by another. Rigs are closed inside the test, before this folder is
    /// disposed.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A car on a wide floor under the driving camera, in an engine over the test's folders.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(TempFolder folder, int carIndex = 0)
        {
            Input = new ScriptedInput();
            Engine = TestEngine.Create(Input, dataDir: folder.DataDir, configDir: folder.ConfigDir);
            Engine.Scenes.Register("drive", scene =>
            {
                var ground = scene.Create("Ground");
                ground.Layer = Layers.Ground;
                ground.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(2000f, 1f, 2000f);
                    // Half the box's height below zero, which puts the floor's top at y 0. The
                    // floor reaches 1000 m each way from the origin, enough for the far jump in
                    // the last test.
                    c.Center = new Vector3(0f, -0.5f, 0f);
                });
                var car = CarTemplates.All[carIndex].Build();
                car.Transform.Position = new Vector3(0f, 0.3f, 0f);
                scene.Add(car);
                RaceCameras.Build(scene).follow(car.Transform);
            });
            Engine.Scenes.LoadNow("drive");
            Engine.Step(1);
            Car = Engine.ActiveScene.FindObjectOfType<carcontr>()!.Transform;
            Switch = Engine.ActiveScene.FindObjectOfType<CameraSwitch>()!;
            Brain = Engine.ActiveScene.FindObjectOfType<CameraBrain>()!;
        }

        public Engine Engine { get; }
        public ScriptedInput Input { get; }
        public Transform Car { get; }
        public CameraSwitch Switch { get; }
        public CameraBrain Brain { get; }
        /// <summary>
        /// The pose actually shown, taken from the brain rather than from one of the views it
        /// chooses between.
        /// </summary>
        public Transform View => Brain.Transform;

        public void PressCamera()
        {
            // One frame down and one frame up, so that a following call counts as a new press and
            // moves on by one view.
            Input.Hold(Key.C);
            Engine.Step(1);
            Input.Release(Key.C);
            Engine.Step(1);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_camera_action_steps_through_the_views_and_the_choice_outlives_the_run()
    {
        using (var rig = new Rig(folder))
        {
            Assert.Same(rig.Switch.views[(int)CameraSwitch.View.Chase], rig.Brain.ActiveCamera);
            rig.PressCamera();
            Assert.Same(rig.Switch.views[(int)CameraSwitch.View.FarChase], rig.Brain.ActiveCamera);
            rig.PressCamera();
            Assert.Same(rig.Switch.views[(int)CameraSwitch.View.Bumper], rig.Brain.ActiveCamera);
            // The bumper view is in front of the car, looking the way it points.
            var local = Vector3.Transform(rig.View.Position - rig.Car.Position, Quaternion.Inverse(rig.Car.Rotation));
            // Undoing the car's rotation turns the world offset into the car's own axes, where +Z
            // is forward and +Y is up.
            Assert.True(local.Z > 2f && local.Y > 0.2f && local.Y < 1.5f, $"bumper view at {local} in the car's frame");
            Assert.True(Vector3.Dot(rig.View.Forward, rig.Car.Forward) > 0.99f);
        }

        // The next start, in a new engine over the same preference folder, opens on the bumper view.
        using (var again = new Rig(folder))
        {
            Assert.Equal(CameraSwitch.View.Bumper, again.Switch.current);
            Assert.Same(again.Switch.views[(int)CameraSwitch.View.Bumper], again.Brain.ActiveCamera);
            // Stepping on from the bumper view wraps round to the chase view, stored as 0. The −1
            // default below would expose a key that was never written.
            again.PressCamera();
            Assert.Same(again.Switch.views[(int)CameraSwitch.View.Chase], again.Brain.ActiveCamera);
            Assert.Equal(0, again.Engine.Prefs.GetInt(SettingsKeys.CameraView, -1));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_stored_view_that_is_not_offered_opens_on_the_chase_view(int stored)
    {
        // This engine is disposed before the rig is built, so the stored number can reach the rig
        // only through the preference folder.
        using (var first = TestEngine.Create(configDir: folder.ConfigDir)) first.Prefs.SetInt(SettingsKeys.CameraView, stored);
        using var rig = new Rig(folder);
        Assert.Same(rig.Switch.views[(int)CameraSwitch.View.Chase], rig.Brain.ActiveCamera);
    }

    [Theory]
    [InlineData(CameraSwitch.View.Chase)]
    [InlineData(CameraSwitch.View.FarChase)]
    [InlineData(CameraSwitch.View.Bumper)]
    public void Each_view_glides_at_the_cars_speed_although_physics_steps_do_not_match_frames(CameraSwitch.View view)
    {
        using var rig = new Rig(folder);
        while (rig.Switch.current != view) rig.PressCamera();
        var body = rig.Car.GameObject.GetComponent<Body>()!;
        // Without gravity and lifted by 1 m, the car coasts clear of the floor, so neither falling
        // nor wheel contact disturbs its steady 30 m/s.
        body.UseGravity = false;
        rig.Car.Position += new Vector3(0f, 1f, 0f);
        body.Velocity = new Vector3(0f, 0f, 30f);
        // Gives the camera time to settle after the lift and the sudden speed before moves are
        // measured.
        rig.Engine.Step(10);

        // 60 frames a second against 50 physics steps: every sixth frame has no step at all.
        var moves = new List<float>();
        float last = rig.View.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            rig.Engine.Step(1);
            float z = rig.View.Position.Z;
            moves.Add(z - last);
            last = z;
        }
        float mean = moves.Average();
        // 30 m/s over 60 frames is 0.5 m a frame. A view tied to raw physics steps would move 0.6
        // m on most frames and 0 on the sixth, far outside the 10% allowed around the mean below.
        Assert.InRange(mean, 0.4f, 0.55f);
        Assert.All(moves, m => Assert.InRange(m, mean * 0.9f, mean * 1.1f));
    }

    [Fact]
    public void The_chase_view_stays_behind_a_car_that_turns_round()
    {
        using var rig = new Rig(folder, 3);
        rig.Input.Hold(Key.W);
        rig.Input.Hold(Key.D);
        rig.Engine.RunFor(6f);
        var offset = rig.View.Position - rig.Car.Position;
        // The heading is flattened and normalised so that the car's pitch does not count and the
        // dot product below reads as metres along the ground.
        var flat = Vector3.Normalize(new Vector3(rig.Car.Forward.X, 0f, rig.Car.Forward.Z));
        // Behind (allowing the lag of the swing), above, and looking at the car.
        Assert.True(Vector3.Dot(offset, flat) < -3f, $"offset {offset}, heading {flat}");
        Assert.InRange(offset.Y, 1.5f, 3.5f);
        // A dot product of 0.9 allows the view to point about 26° away from the car.
        Assert.True(Vector3.Dot(rig.View.Forward, Vector3.Normalize(-offset)) > 0.9f);
    }

    [Theory]
    [InlineData(CameraSwitch.View.Chase)]
    [InlineData(CameraSwitch.View.Bumper)]
    public void A_car_put_far_away_is_followed_there_at_once_not_smeared_across(CameraSwitch.View view)
    {
        using var rig = new Rig(folder);
        while (rig.Switch.current != view) rig.PressCamera();
        // Lets the view settle first. The loop below then waits for at most 0.1 of a physics step
        // left over: a frame adds (1/60)/(1/50) ≈ 0.83 of a step, giving about 0.93, so the next
        // frame runs none.
        rig.Engine.Step(30);
        // Just after a step, so that the next frame runs none: the frame that would show the car half-way.
        while (rig.Engine.Time.Interpolation > 0.1f) rig.Engine.Step(1);
        var before = rig.View.Position - rig.Car.Position;

        var jump = new Vector3(200f, 0f, 150f);
        rig.Car.Position += jump;
        for (int i = 0; i < 3; i++)
        {
            rig.Engine.Step(1);
            var offset = rig.View.Position - rig.Car.Position;
            // The jump is 250 m long, so a camera that lags or blends across it would miss the 0.5
            // m limit by far. Checking from the first frame covers the one before physics has
            // stepped.
            Assert.True(Vector3.Distance(offset, before) < 0.5f, $"frame {i}: camera {offset} from the car, {before} before the jump");
        }
    }
}
