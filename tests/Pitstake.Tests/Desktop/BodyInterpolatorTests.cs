/*
 * Checks how BodyInterpolator places moving bodies for drawing when physics steps at 50 Hz and
 * frames come at 60 Hz. Load builds a car with a wheel and a chase camera; a test then steps the
 * engine, calls Prepare with the fraction between steps, and reads DrawingMatrix, in that order.
 * Bodies moved by hand, kinematic bodies and plain objects must be drawn at their own transforms.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

public sealed class BodyInterpolatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own engine, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Registers and loads the scene, then gives the car its velocity and hands back the two
    /// transforms the tests compare.
    /// </summary>
    private (Transform Car, Transform Camera) Load(Vector3 velocity)
    {
        engine.Scenes.Register("s", s =>
        {
            var cam = s.Create("camera");
            var car = s.Create("car");
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1f, 4f));
            car.AddComponent<Body>(b =>
            {
                b.Mass = 1200f;
                // With no gravity and no damping the car keeps its speed and moves exactly 30 ×
                // 0.02 = 0.6 m a step, so any unevenness comes from the drawing.
                b.UseGravity = false;
                b.LinearDamping = 0f;
                b.AngularDamping = 0f;
            });
            var wheel = new GameObject("wheel");
            // The wheel has no Body of its own. It tests that a child is drawn with its blended
            // parent, at a fixed offset of 0.8 m in X.
            wheel.Transform.SetParent(car.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = new Vector3(0.8f, 0, 1.2f);
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            s.Create("chase cam").AddComponent<VirtualCamera>(v =>
            {
                v.Follow = car.Transform;
                v.LookAt = car.Transform;
            });
        });
        engine.Scenes.LoadNow("s");
        var car = engine.Find("car")!;
        car.GetComponent<Body>()!.Velocity = velocity;
        return (car.Transform, engine.Find("camera")!.Transform);
    }

    [Fact]
    public void A_body_and_its_parts_are_drawn_steady_in_the_chase_cameras_view()
    {
        // 30 m/s: 0.6 m per 50 Hz step, drawn at 60 Hz.
        var (car, camera) = Load(new Vector3(0, 0, 30f));
        var wheel = car.Find("wheel")!;
        var bodies = new BodyInterpolator(engine);
        var drawn = new List<Vector3>();
        var raw = new List<Vector3>();

        for (int frame = 0; frame < 90; frame++)
        {
            engine.Step();
            bodies.Prepare(engine.Time.Interpolation);
            // Measured from the camera, since steadiness in the picture is what counts; both move
            // through the world.
            drawn.Add(bodies.DrawingMatrix(wheel).Translation - camera.Position);
            // The unblended place trails real time by what is left over since the last step. That
            // runs through 5/300, 4/300 and so on down to 0 s, which at 30 m/s is a swing of up to
            // 0.5 m.
            raw.Add(wheel.Position - camera.Position);
        }

        // Without blending the car lurches back and forth in the picture...
        Assert.True(raw.Skip(5).Max(v => v.Z) - raw.Skip(5).Min(v => v.Z) > 0.3f);
        // ...drawn between steps it holds still, wheels and all.
        var settled = drawn.Skip(5).ToList();
        // The first five frames are left out; after them each place must match the first within a
        // millimetre.
        Assert.All(settled, v => Assert.True(Vector3.Distance(v, settled[0]) < 1e-3f, $"{v} vs {settled[0]}"));
        // Car and camera both stay at X = 0, so the wheel's own 0.8 m offset is what remains.
        Assert.Equal(0.8f, settled[0].X, 3);
    }

    [Fact]
    public void A_body_moved_by_hand_is_drawn_where_it_now_is()
    {
        var (car, _) = Load(new Vector3(0, 0, 30f));
        var bodies = new BodyInterpolator(engine);
        engine.Step(5);

        // A respawn between steps: drawing it between the old place and the new would smear it across the map.
        car.Position = new Vector3(100, 0, 0);
        // Half way between steps is where a blend would show most: mixing X = 0 with X = 100 would
        // put the car near 50.
        bodies.Prepare(0.5f);
        Assert.Equal(car.LocalToWorld, bodies.DrawingMatrix(car));

        // From the next step on it is drawn between steps again, starting from the new place.
        engine.Step(3);
        bodies.Prepare(engine.Time.Interpolation);
        var drawn = bodies.DrawingMatrix(car).Translation;
        // Drawing lies between the last two steps, so it trails the body by at most one step, 0.6
        // m.
        Assert.InRange(drawn.Z, car.Position.Z - 0.6f, car.Position.Z);
        Assert.Equal(100f, drawn.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_and_plain_objects_are_drawn_as_they_stand()
    {
        var (car, camera) = Load(new Vector3(0, 0, 30f));
        // Set before the interpolator is made and before any step, so the car never counts as a
        // moving body here.
        car.GameObject.GetComponent<Body>()!.IsKinematic = true;
        var bodies = new BodyInterpolator(engine);

        engine.Step(7);
        bodies.Prepare(engine.Time.Interpolation);

        // The scene's one Body is kinematic, so nothing is blended and DrawingMatrix gives back
        // each transform's own matrix.
        Assert.Equal(0, bodies.Count);
        Assert.Equal(car.LocalToWorld, bodies.DrawingMatrix(car));
        Assert.Equal(camera.LocalToWorld, bodies.DrawingMatrix(camera));
    }
}
