/*
 * Loads the sandbox scene in a test engine and checks what it builds, how the car drives there and
 * which car and paint it gets. Load does the common set-up: scripted input, installed content, an
 * optional car index in the preferences, the scene and one step. Tests that need a mobile device,
 * the menu or a saved profile do that set-up themselves, since those must be in place before the
 * scene loads. The driving tests hold a key on the scripted input and then step the engine, so
 * they run on simulated time.
 */
using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Content;

public sealed class SandboxSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void The_chosen_car_stands_at_the_spawn_wired_to_the_read_out_and_the_camera(int carIndex)
    {
        using var engine = Load(out _, carIndex);
        var controllers = engine.ActiveScene.FindObjectsOfType<carcontr>();
        var car = Assert.Single(controllers);
        Assert.Equal(CarTemplates.All[carIndex].Name, car.GameObject.Name);
        Assert.True(car.offline);

        var canvas = engine.Find(objectnames.Canvas);
        Assert.NotNull(canvas);
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.NotNull(canvas.GetComponent<RectTransform>());
        Assert.NotNull(car.speedometertext);
        Assert.True(car.speedometertext.Transform.IsChildOf(canvas.Transform));
        // On a 1280 by 720 screen the middle is (640, 360), and Y grows downward, so both values
        // beyond it put the read-out in the bottom right quarter.
        var rect = car.speedometertext.GetComponent<RectTransform>()!.GetScreenRect(new Vector2(1280, 720));
        Assert.True(rect.X > 640 && rect.Y > 360, $"read-out at {rect}, not bottom right");
        Assert.True(car.speedometertext.FontSize >= 48f);

        var camera = engine.ActiveScene.FindObjectOfType<Camera>();
        Assert.NotNull(camera?.GetComponent<CameraBrain>());
        var views = engine.ActiveScene.FindObjectOfType<CameraSwitch>()!.views;
        Assert.Equal(3, views.Length);
        Assert.All(views, v => Assert.Same(car.Transform, v.Follow));
        Assert.All(views, v => Assert.Same(car.Transform, v.LookAt));
        // The car has already lived through one step, so it is held to within a metre of the spawn
        // point rather than to the exact spot.
        Assert.True(Vector3.Distance(car.Transform.Position, SandboxScene.SpawnPoint) < 1f);
    }

    [Fact]
    public void The_ground_obstacles_and_look_are_in_place()
    {
        using var engine = Load(out _);
        var scene = engine.ActiveScene;
        var ground = scene.Find("Ground");
        Assert.NotNull(ground);
        Assert.Equal(Layers.Ground, ground.Layer);
        Assert.NotNull(ground.GetComponent<Collider>());
        var obstacles = scene.FindAllWithTag(SandboxScene.ObstacleTag);
        Assert.True(obstacles.Count >= 5);
        Assert.All(obstacles, o => Assert.NotNull(o.GetComponent<Collider>()));
        Assert.NotNull(scene.Find("Hill up"));
        // Find would return a single ramp, so the objects are counted by name.
        Assert.Equal(2, scene.AllObjects().Count(o => o.Name == "Ramp"));
        Assert.True(scene.Environment.FogEnd > scene.Environment.FogStart);
    }

    [Fact]
    public void The_camera_sits_behind_and_above_the_car_looking_at_it()
    {
        using var engine = Load(out _);
        engine.Step(10);
        var car = engine.ActiveScene.FindObjectOfType<carcontr>()!.Transform;
        var cam = engine.ActiveScene.FindObjectOfType<Camera>()!.Transform;
        var offset = cam.Position - car.Position;
        // The dot product with the car's forward direction is the camera's distance along the
        // car's heading. Negative is behind, so the camera must be more than 3 units back.
        Assert.True(Vector3.Dot(offset, car.Forward) < -3f, $"camera offset {offset}");
        Assert.True(offset.Y > 1f);
        var toCar = Vector3.Normalize(car.Position - cam.Position);
        // Both vectors have length 1, so the product is the cosine of the angle between them: 0.9
        // lets the camera aim up to about 26 degrees off the car's origin.
        Assert.True(Vector3.Dot(cam.Forward, toCar) > 0.9f);
    }

    [Fact]
    public void Throttle_in_the_sandbox_runs_the_input_step_without_errors()
    {
        using var engine = Load(out var input);
        input.Hold(Key.W);
        engine.RunFor(1f);
        var car = engine.ActiveScene.FindObjectOfType<carcontr>()!;
        // The key has been held for a simulated second by now, so the input must have reached the
        // controller and be nearly full.
        Assert.True(car.gasInput > 0.9f);
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Driving_straight_on_takes_the_car_over_the_hill()
    {
        using var engine = Load(out var input, 3);
        var car = engine.ActiveScene.FindObjectOfType<carcontr>()!.Transform;
        input.Hold(Key.W);
        float highest = 0f;
        // The hill's length is measured along the slope, so its height is length times sine. A 30
        // m slope at 10 degrees, for example, would rise about 5.2 m.
        float rise = SandboxScene.HillLength * MathF.Sin(SandboxScene.HillDegrees * MathUtil.Deg2Rad);
        // At most 1250 steps of 0.02 s, which is 25 simulated seconds, ending early once the car
        // is past Z = 200. Stepping singly lets the highest point be sampled on the way, which one
        // long run would miss.
        for (int i = 0; i < 25 * 50 && car.Position.Z < 200f; i++)
        {
            engine.Step(1, 0.02f);
            highest = MathF.Max(highest, car.Position.Y);
        }
        Assert.True(car.Position.Z >= 200f, $"stuck at {car.Position}");
        // Reaching Z = 200 alone could mean the car went round the hill. The height shows that it
        // climbed, with half a metre of slack, and the X limit below that it kept to the line.
        Assert.True(highest > rise - 0.5f, $"highest {highest} m, the hill top is at {rise} m");
        // An Up.Y of 0.8 is a tilt of about 37 degrees, so a car on its side or roof fails.
        Assert.True(car.Up.Y > 0.8f, "still on its wheels");
        Assert.True(MathF.Abs(car.Position.X) < 9f, $"left the hill's line: x = {car.Position.X}");
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(4, 90f)]
    [InlineData(2, 180f)]
    [InlineData(5, 270f)]
    [InlineData(4, 45f)]
    public void A_car_driven_flat_out_at_the_edge_of_the_field_stays_on_it(int carIndex, float heading)
    {
        // Off the edge a car falls for ever, and the down force, which grows with speed, runs the fall
        // away until the physics gives up on the numbers and the game stops.
        using var engine = Load(out var input, carIndex);
        var car = engine.ActiveScene.FindObjectOfType<carcontr>()!.Transform;
        var outward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, heading, 0f));
        // The car starts 60 short of the edge when it heads along an axis. At 45 degrees it is
        // equally far from the centre, but each coordinate is only about 0.71 of that, so both
        // edges are further off.
        car.Position = new Vector3(outward.X, 0f, outward.Z) * (SandboxScene.FieldHalfSize - 60f) + new Vector3(0f, SandboxScene.SpawnPoint.Y, 0f);
        car.Rotation = MathUtil.Euler(0f, heading, 0f);
        input.Hold(Key.W);
        // Twelve seconds cover the 60 to the edge at an average of just 5 per second, so a car at
        // full throttle gets there within the run.
        engine.RunFor(12f);
        var p = car.Position;
        Assert.True(p.Y > -1f, $"fell off the field: {p}");
        Assert.True(MathF.Abs(p.X) < SandboxScene.FieldHalfSize && MathF.Abs(p.Z) < SandboxScene.FieldHalfSize, $"left the field: {p}");
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_help_line_names_the_controls_that_drive_on_this_device(bool mobile)
    {
        using var engine = TestEngine.Create(mobile: mobile);
        GameContent.Install(engine);
        engine.Scenes.LoadNow(SandboxScene.Name);
        var help = engine.ActiveScene.Find("help")!.GetComponent<Text>()!.Value;
        // Comparing with the flag tests both ways: touch help must show on a mobile device and
        // must not show elsewhere.
        Assert.Equal(mobile, help == SandboxScene.TouchHelp);
        // The joystick exists on both kinds of device and is only switched off on one, so the
        // search has to include inactive objects.
        Assert.Equal(mobile, engine.ActiveScene.Find("Variable Joystick", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void The_test_drive_takes_the_car_on_the_stand_and_leaves_the_raced_car_as_it_was()
    {
        using var engine = TestEngine.Create();
        GameContent.Install(engine);
        // The stored choice is set before the menu loads, so the garage opens on car 2 and nextcar
        // moves the stand to car 3.
        engine.Prefs.SetInt(prefkeys.playerid, 2);
        engine.Scenes.LoadNow(MenuScene.Name);
        engine.Step(1);
        var garage = engine.ActiveScene.FindObjectOfType<menuspawner>()!;
        garage.nextcar();
        engine.ActiveScene.FindObjectOfType<MenuActions>()!.testdrive();
        engine.Step(2);

        Assert.Equal(SandboxScene.Name, engine.ActiveScene.Name);
        Assert.Equal(CarTemplates.All[3].Name, Assert.Single(engine.ActiveScene.FindObjectsOfType<carcontr>()).GameObject.Name);
        // The test drive ran with car 3, yet the preference must still read 2. The default of -1
        // makes a lost key fail too.
        Assert.Equal(2, engine.Prefs.GetInt(prefkeys.playerid, -1));
    }

    [Fact]
    public void The_car_wears_the_paint_the_garage_gave_it()
    {
        using var engine = TestEngine.Create();
        GameContent.Install(engine);
        var form = playerdataform.Initial();
        // The triple is hue, saturation and value: hue 0 at full strength is pure red, (1, 0, 0),
        // as asserted below. Read as red, green and blue it would be cyan.
        form.carsColor[4] = new Vector3(0f, 1f, 1f);
        // WriteAllBytes does not create folders, and the profile must be on disk before the scene
        // makes the car.
        Directory.CreateDirectory(engine.DataDir);
        File.WriteAllBytes(Path.Combine(engine.DataDir, saveload.defaultFilename + ".json"), form.ToJson());
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, 4);
        engine.Scenes.LoadNow(SandboxScene.Name);
        engine.Step(1);

        var car = engine.ActiveScene.FindObjectOfType<carcolor>()!;
        var red = car.getcolor();
        Assert.Equal(1f, red.R, 3);
        Assert.Equal(0f, red.G, 3);
        Assert.Equal(0f, red.B, 3);
    }

    /// <summary>The sandbox, after its first frame (the car is made when the scene starts), with the car index the player races with.</summary>
    private static Engine Load(out ScriptedInput input, int? carIndex = null)
    {
        input = new ScriptedInput();
        var engine = TestEngine.Create(input);
        GameContent.Install(engine);
        // Without an index the preference is left alone, so the sandbox falls back on its own
        // choice of car.
        if (carIndex is int index) engine.Prefs.SetIntForThisRun(prefkeys.playerid, index);
        engine.Scenes.LoadNow(SandboxScene.Name);
        engine.Step(1);
        return engine;
    }
}
