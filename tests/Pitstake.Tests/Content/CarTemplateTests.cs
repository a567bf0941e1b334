/*
 * Checks the car templates twice over: as objects built from them, and as entries in a list whose
 * cars must differ. CarTemplates.All and CarTemplates.Info are read by the same index, so one
 * position must describe one car in both. Tests that need a live scene take an engine from
 * NewEngine and instantiate into it; those that only read components or meshes call Build on the
 * template and need no engine. CarIndices feeds the per-car theory here and the ones in
 * CarMeshTests.
 */
using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Content;

/// <summary>What every car template must carry for the controller, the garage and the race set-ups.</summary>
public sealed class CarTemplateTests
{
    /// <summary>
    /// Cases are indices rather than templates, so a car added to the list is covered with no
    /// change here, and the same number picks its entry in Info.
    /// </summary>
    public static TheoryData<int> CarIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CarTemplates.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void A_created_car_is_complete(int index)
    {
        using var engine = NewEngine();
        var car = engine.Instantiate(CarTemplates.All[index], new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var info = CarTemplates.Info[index];
        // The object, its template and its Info entry must agree on the name. This ties the two
        // lists together: reordering only one of them fails here.
        Assert.Equal(CarTemplates.All[index].Name, car.Name);
        Assert.Equal(info.TemplateName, car.Name);

        var controller = car.GetComponent<carcontr>();
        Assert.NotNull(controller);
        var body = car.GetComponent<Body>();
        Assert.NotNull(body);
        Assert.InRange(body.Mass, 1000f, 1500f);

        var collider = car.Transform.Find("collider");
        Assert.NotNull(collider);
        Assert.Equal("Player", collider.GameObject.Tag);
        Assert.NotNull(collider.GameObject.GetComponent<BoxCollider>());

        // Rear pair first, front pair last, left before right.
        var wheels = controller.m_WheelColliders;
        Assert.Equal(4, wheels.Length);
        Assert.All(wheels, w =>
        {
            Assert.NotNull(w);
            // Being a direct child of the car makes a wheel's LocalPosition a position in the
            // car's own space, which the sign checks below depend on.
            Assert.Same(car.Transform, w.Transform.Parent);
            Assert.True(w.Transform.ChildCount > 0, $"{w.Name} has no visual");
            Assert.NotNull(w.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()?.Mesh);
        });
        // The signs give the corner, with +Z forward and +X to the right: wheel 2, front left,
        // must have Z above 0 and X below 0.
        Assert.True(wheels[0]!.Transform.LocalPosition.Z < 0 && wheels[1]!.Transform.LocalPosition.Z < 0);
        Assert.True(wheels[2]!.Transform.LocalPosition.Z > 0 && wheels[3]!.Transform.LocalPosition.Z > 0);
        Assert.True(wheels[0]!.Transform.LocalPosition.X < 0 && wheels[2]!.Transform.LocalPosition.X < 0);
        Assert.True(wheels[1]!.Transform.LocalPosition.X > 0 && wheels[3]!.Transform.LocalPosition.X > 0);

        // Every axle wheel is one of the four, the front axle steers, and some axle drives.
        var axleWheels = controller.axleInfos.SelectMany(a => new[] { a.leftWheel, a.rightWheel }).ToHashSet();
        // Set equality works both ways and ignores the order of the axles: a collider that no axle
        // uses fails just as a stray axle wheel does.
        Assert.True(axleWheels.SetEquals(wheels));
        // Left and right are matched to wheels 2 and 3 by reference, so a front axle with its
        // sides swapped does not count.
        Assert.Contains(controller.axleInfos, a => a.steering && a.leftWheel == wheels[2] && a.rightWheel == wheels[3]);
        Assert.Contains(controller.axleInfos, a => a.motor);

        Assert.Equal(info.TopSpeed, controller.maxSpeed);
        Assert.True(controller.maxMotorTorque > 0 && controller.maxSteeringAngle > 0 && controller.breakStrents > 0);

        var marker = controller.centerofmass;
        Assert.NotNull(marker);
        Assert.Same(car.Transform, marker.Parent);

        var sound = car.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        // No engine step has run since Instantiate, so the sound must have started during creation
        // and not on a first update.
        Assert.True(sound.Loop && sound.PlayOnAwake && sound.MainPlaying, "engine sound loops from creation");
        Assert.Equal(1f, sound.Pitch);
        Assert.NotNull(sound.Clip);

        var smoke = car.Transform.Find("BurnoutSmoke 1");
        Assert.NotNull(smoke);
        Assert.True(smoke.GameObject.ActiveInHierarchy);
        // The bare name must lead to this same object through the engine's lookup too, so renaming
        // the child in a template breaks both searches.
        Assert.Same(smoke.GameObject, engine.Find("BurnoutSmoke 1"));

        var paint = car.GetComponent<carcolor>();
        Assert.NotNull(paint);
        Assert.NotEmpty(paint.mainBody);
        // There must be at least one material index for each painted mesh; a longer array passes.
        Assert.True(paint.materialIndex.Length >= paint.mainBody.Length);
        Assert.Equal(info.Paint, paint.getcolor());
    }

    [Fact]
    public void The_set_differs_in_name_look_and_handling()
    {
        var infos = CarTemplates.Info;
        Assert.Equal(7, infos.Count);
        Assert.Equal(infos.Count, CarTemplates.All.Count);
        Assert.Equal(infos.Count, infos.Select(i => i.TemplateName).Distinct().Count());
        Assert.Equal(infos.Count, infos.Select(i => i.DisplayName).Distinct().Count());
        Assert.Equal(infos.Count, infos.Select(i => i.Paint).Distinct().Count());
        // Names and paints must all differ, but handling may partly repeat: six speeds among seven
        // cars leave room for one shared value, five grips for two.
        Assert.True(infos.Select(i => i.TopSpeed).Distinct().Count() >= 6);
        Assert.True(infos.Select(i => i.Grip).Distinct().Count() >= 5);

        var cars = CarTemplates.All.Select(t => t.Build()).ToList();
        // Every car brakes all four wheels: one axle alone cannot stop a car from 100 km/h in 45 m. They
        // differ in how hard the brakes hold and how hard the front's anti-lock lets them bite.
        Assert.All(cars, c => Assert.Equal(carcontr.breakType.Full, c.GetComponent<carcontr>()!.breaktype));
        Assert.True(cars.Select(c => c.GetComponent<carcontr>()!.breakStrents).Distinct().Count() >= 4);
        // Slot 2 is the front left wheel, by the order A_created_car_is_complete checks, and is
        // read here for the front's anti-lock setting.
        Assert.True(cars.Select(c => c.GetComponent<carcontr>()!.m_WheelColliders[2]!.AntiLockSlip).Distinct().Count() >= 3);
        Assert.Equal(3, infos.Select(i => i.Drive).Distinct().Count());
        // Different bodies, not recoloured copies.
        var bodies = cars.Select(c => c.Transform.Find("body")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // Two bodies count as the same only if vertex count and bounds both match. A repaint
        // changes neither, so a recoloured copy lowers the distinct count and fails.
        Assert.Equal(cars.Count, bodies.Select(m => (m.Vertices.Length, m.Bounds)).Distinct().Count());
    }

    [Fact]
    public void Install_registers_every_car_by_name_and_the_sandbox()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        GameContent.Install(engine);
        // The lookup must return the very template in the list, not an equal one. No scene is
        // loaded, since registration is all this test reads.
        foreach (var template in CarTemplates.All) Assert.Same(template, engine.FindTemplate(template.Name));
        Assert.True(engine.Scenes.IndexOf(SandboxScene.Name) >= 0);
        Assert.Equal(2, CarTemplates.IndexOf(CarTemplates.All[2].Name));
        Assert.Equal(-1, CarTemplates.IndexOf("no such car"));
    }

    [Fact]
    public void Body_meshes_face_outward()
    {
        // The renderer culls back faces, so an inward triangle is a hole in the car.
        foreach (var template in CarTemplates.All)
        {
            var mesh = template.Build().Transform.Find("body")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.True(mesh.SubMeshes.Length >= 6 && mesh.SubMeshes.All(s => s.Length > 0), $"{template.Name}: every slot is used");
            // Each triangle and the origin span a tetrahedron with signed volume a · (b × c) / 6,
            // positive when the triangle faces away from the origin. Corners at 1 on the X, Y and
            // Z axes, in that order, give +1/6; swapping two gives -1/6. Over a closed mesh the
            // sum is the enclosed volume, wherever the origin lies, so a body wound inside out
            // comes out negative.
            float volume = 0f;
            foreach (var (a, b, c) in mesh.Triangles()) volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            Assert.True(volume > 0.5f, $"{template.Name}: signed volume {volume} (negative means inside out)");
        }
    }

    /// <summary>
    /// The scene must be registered before LoadNow can load it by name. Its set-up adds nothing, so
    /// what a test finds comes from the car it creates. The caller disposes the engine.
    /// </summary>
    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        GameContent.Install(engine);
        engine.Scenes.Register("empty", _ => { });
        engine.Scenes.LoadNow("empty");
        return engine;
    }
}
