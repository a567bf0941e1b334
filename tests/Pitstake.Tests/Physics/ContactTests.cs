/*
 * Checks which collisions and trigger passes the physics reports to components, how often, in what
 * order and with what data, and what a callback may do to the scene meanwhile. Most tests build a
 * scene in the PhysicsScene.Create callback, keep bodies and EventLog components in captured
 * locals, advance the simulation with engine.Seconds and then read the results. Sizes, heights,
 * speeds and run times depend on each other, so changing one shifts the expected steps and speeds.
 * Freezer and Remover act from inside a callback instead of recording, and the last test exercises
 * ContactList without stepping.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_is_reported_once_in_and_once_out_and_never_slowed()
    {
        EventLog gateLog = null!, boxLog = null!;
        Body box = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            var gate = PhysicsScene.Wall(scene, "gate", new Vector3(0f, 10f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
            gateLog = gate.GameObject.AddComponent<EventLog>();
            // Damping is off so that the fall follows plain free-fall arithmetic, which the speed
            // and height checks rely on.
            box = PhysicsScene.Box(scene, "box", new Vector3(0f, 15f, 0f), Vector3.One, configure: b => b.LinearDamping = 0f);
            boxLog = box.GameObject.AddComponent<EventLog>();
        });

        engine.Seconds(2f);

        // 2 s of free fall: a trigger pushes nothing.
        Assert.Equal(-9.81f * 2f, box.Velocity.Y, 1);
        // Compared in whole metres: 15 - 19.62 is -4.62, which rounds to -5, so a height between
        // about -5.5 and -4.5 passes and the small error of moving in finite steps fits.
        Assert.Equal(15f - 0.5f * 9.81f * 4f, box.Transform.Position.Y, 0);
        Assert.Equal(["enter", "exit"], gateLog.Triggers.Select(t => t.Kind));
        Assert.Equal(["enter", "exit"], boxLog.Triggers.Select(t => t.Kind));
        Assert.All(gateLog.Triggers, t => Assert.Equal("box", t.Other.Name));
        Assert.All(boxLog.Triggers, t => Assert.Equal("gate", t.Other.Name));
        Assert.Empty(gateLog.Collisions);
        // In at about 0.9 s (bottom meets the gate's top at y 10.5), out about 0.3 s later.
        long enteredAt = gateLog.Triggers[0].Step, leftAt = gateLog.Triggers[1].Step;
        // The box's bottom falls 4 m, from y 14.5 to 10.5, in 0.90 s, which is step 45 at 0.02 s a
        // step.
        Assert.InRange(enteredAt, 42, 48);
        // The box's top clears the gate's bottom, y 9.5, after a 6 m fall at 1.11 s, about 10 such
        // steps after the entry.
        Assert.InRange(leftAt - enteredAt, 8, 20);
    }

    [Fact]
    public void A_car_body_entering_a_trigger_reports_its_tagged_child_collider_to_both_sides()
    {
        EventLog gateLog = null!, carLog = null!;
        TestCar car = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            // The gate spans y -1 to 3 and so reaches into the ground as well; the single enter
            // expected below means that the ground must not be reported, only the car.
            var gate = PhysicsScene.Wall(scene, "finish", new Vector3(0f, 1f, 10f), new Vector3(20f, 4f, 1f), trigger: true);
            gateLog = gate.GameObject.AddComponent<EventLog>();
            car = TestCar.Build(scene, Vector3.Zero);
            carLog = car.Root.AddComponent<EventLog>();
        });
        // Lets the car settle before it is launched. The gate's near face is at z 9.5, about a
        // second away at 10 m/s, so the 3 s that follow leave room for slowing down.
        engine.Seconds(0.5f);
        car.Body.Velocity = new Vector3(0f, 0f, 10f);
        engine.Seconds(3f);

        // Only enters are counted, so the test does not depend on whether the car has left the
        // gate by the end.
        var entered = Assert.Single(gateLog.Triggers, t => t.Kind == "enter");
        Assert.Equal("Player", entered.Other.Tag);
        Assert.Same(car.Collider, entered.Other);
        // The car's root has the body, so it hears of its child collider's trigger too.
        var carEntered = Assert.Single(carLog.Triggers, t => t.Kind == "enter");
        Assert.Equal("finish", carEntered.Other.Name);
    }

    [Fact]
    public void A_landing_box_and_the_ground_each_hear_of_it_once_with_the_contact_points()
    {
        EventLog groundLog = null!, boxLog = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            var ground = PhysicsScene.GroundBox(scene);
            ground.Tag = "Road";
            groundLog = ground.AddComponent<EventLog>();
            var box = PhysicsScene.Box(scene, "box", new Vector3(0f, 5.5f, 0f), Vector3.One);
            boxLog = box.GameObject.AddComponent<EventLog>();
        });

        engine.Seconds(3f);

        var (forBox, _) = Assert.Single(boxLog.Collisions);
        var (forGround, _) = Assert.Single(groundLog.Collisions);
        Assert.Equal("ground", forBox.GameObject.Name);
        Assert.Equal("Road", forBox.Collider.Tag);
        Assert.Equal("box", forGround.GameObject.Name);
        Assert.NotEmpty(forBox.Contacts);
        foreach (var c in forBox.Contacts)
        {
            // The ground's top is at y 0 and the box reaches 0.5 m either side of x 0; both ranges
            // add 0.05 m for the solver's overlap.
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.InRange(MathF.Abs(c.Point.X), 0f, 0.55f);
            Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), c.Normal) < 0.01f, $"box pushed along {c.Normal}");
            Assert.Equal("box", c.ThisCollider.Name);
        }
        // Each side gets the normal that points towards itself, so the ground's is the box's
        // negated.
        Assert.All(forGround.Contacts, c => Assert.True(Vector3.Distance(-new Vector3(0f, 1f, 0f), c.Normal) < 0.01f));
        // Met at the speed of a 5 m fall: the ground comes up at the box at about 9.9 m/s.
        Assert.InRange(forBox.RelativeVelocity.Y, 9f, 10.5f);
        // Relative velocity is the other object's minus the listener's own: 0 - (-9.9) for the
        // box, -9.9 - 0 for the ground.
        Assert.InRange(forGround.RelativeVelocity.Y, -10.5f, -9f);
    }

    [Fact]
    public void Triggers_entered_and_left_in_one_step_are_reported_in_the_order_they_were_made()
    {
        // Identical gates on one spot: the falling box enters all of them in one step and leaves them in
        // another. The broad phase finds the pairs in an order seeded per process; the reports must not be.
        const int gates = 16;
        EventLog boxLog = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            for (int i = 0; i < gates; i++)
                PhysicsScene.Wall(scene, $"gate {i}", new Vector3(0f, 10f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
            var box = PhysicsScene.Box(scene, "box", new Vector3(0f, 15f, 0f), Vector3.One);
            boxLog = box.GameObject.AddComponent<EventLog>();
        });

        engine.Seconds(2f);

        var made = Enumerable.Range(0, gates).Select(i => $"gate {i}").ToArray();
        foreach (var kind in new[] { "enter", "exit" })
        {
            var reports = boxLog.Triggers.Where(t => t.Kind == kind).ToList();
            // Sharing one step matters: were the reports spread over several, their order would
            // follow time and show nothing about how ties are settled.
            Assert.Single(reports.Select(t => t.Step).Distinct());
            Assert.Equal(made, reports.Select(t => t.Other.Name));
        }
    }

    [Fact]
    public void Two_moving_bodies_that_collide_both_hear_of_it()
    {
        EventLog a = null!, b = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            var left = PhysicsScene.Box(scene, "left", new Vector3(-3f, 0f, 0f), Vector3.One);
            var right = PhysicsScene.Box(scene, "right", new Vector3(3f, 0f, 0f), Vector3.One);
            left.Velocity = new Vector3(5f, 0f, 0f);
            right.Velocity = new Vector3(-5f, 0f, 0f);
            a = left.GameObject.AddComponent<EventLog>();
            b = right.GameObject.AddComponent<EventLog>();
        });
        // Set before the first step, so the boxes keep to the x axis. Their faces start 5 m apart
        // and close at 10 m/s, meeting after about 0.5 s of the 1 s run.
        engine.Physics.Gravity = Vector3.Zero;
        engine.Seconds(1f);
        Assert.Equal("right", Assert.Single(a.Collisions).Collision.GameObject.Name);
        Assert.Equal("left", Assert.Single(b.Collisions).Collision.GameObject.Name);
        // Seen from the left box, the right one moves at -5 - 5 = -10 m/s; whole-number rounding
        // allows for a slight loss of speed on the way.
        Assert.Equal(-10f, a.Collisions[0].Collision.RelativeVelocity.X, 0);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_but_still_see_each_other_in_casts()
    {
        Body box = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene, layer: Layers.Ground);
            box = PhysicsScene.Box(scene, "box", new Vector3(0f, 2f, 0f), Vector3.One);
            box.GameObject.Layer = Layers.Car;
        });
        engine.Physics.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        // Asked with the layers swapped, since the setting must hold for the pair whichever comes
        // first.
        Assert.True(engine.Physics.GetIgnoreLayerCollision(Layers.Ground, Layers.Car));
        engine.Seconds(2f);
        // Two seconds of free fall take the box about 19.6 m down from y 2, far below -5; had the
        // ground stopped it, it would rest near 0.5.
        Assert.True(box.Transform.Position.Y < -5f, $"at {box.Transform.Position}");
        // The last argument is a bit mask of layers to hit, so 1 << Layers.Ground lets the ray
        // find the ground alone.
        Assert.True(engine.Physics.Raycast(new Vector3(0f, 10f, 0f), -new Vector3(0f, 1f, 0f), 100f, out var hit, 1 << Layers.Ground));
        Assert.Equal("ground", hit.Collider.Name);
    }

    /// <summary>
    /// The lower friction must win. With 0 against 1 the box keeps nearly all of its 5 m/s, whereas
    /// an average of 0.5 would take off about 4.9 m/s in the second measured. With 1 against 1 it
    /// loses 9.81 m/s each second and stops after about 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 4.5f)]
    [InlineData(1f, 0f, 4.5f)]
    [InlineData(1f, 1f, 0.5f)]
    public void The_more_slippery_of_two_colliders_sets_the_friction(float boxFriction, float groundFriction, float minSpeed)
    {
        Body box = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene).GetComponent<BoxCollider>()!.Friction = groundFriction;
            box = PhysicsScene.Box(scene, "box", new Vector3(0f, 0.5f, 0f), Vector3.One, configure: b => b.LinearDamping = 0f);
            box.GameObject.GetComponent<BoxCollider>()!.Friction = boxFriction;
        });
        engine.Seconds(0.5f);
        box.Velocity = new Vector3(5f, 0f, 0f);
        engine.Seconds(1f);
        // The expected speed also picks the direction of the check: above 1 it is a floor for a
        // sliding box, otherwise a ceiling for a stopped one.
        if (minSpeed > 1f) Assert.True(box.Velocity.X > minSpeed, $"slowed to {box.Velocity.X}");
        else Assert.True(box.Velocity.X < minSpeed, $"still at {box.Velocity.X}");
    }

    private sealed class Freezer : Component
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            // A collider may have no body attached, in which case there is nothing to freeze.
            if (other.AttachedBody is { } body) body.IsKinematic = true;
        }
    }

    private sealed class Remover : Component
    {
        /// <summary>
        /// Destroys the other object at once, while the physics is still handing out the collision.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => Engine.DestroyImmediate(collision.GameObject);
    }

    [Fact]
    public void A_trigger_callback_may_freeze_the_body_that_entered()
    {
        Body box = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.Wall(scene, "water", new Vector3(0f, 0f, 0f), new Vector3(10f, 2f, 10f), trigger: true).GameObject.AddComponent<Freezer>();
            box = PhysicsScene.Box(scene, "box", new Vector3(0f, 4f, 0f), Vector3.One);
        });
        engine.Seconds(2f);
        Assert.True(box.IsKinematic);
        // The water's top is at y 1, so the box touches it with its centre at 1.5. It arrives at
        // about 7 m/s and may sink a step's travel, some 0.14 m, before it is frozen.
        Assert.InRange(box.Transform.Position.Y, 1f, 1.6f);
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    [Fact]
    public void A_collision_callback_may_remove_what_it_hit()
    {
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene).AddComponent<Remover>();
            PhysicsScene.Box(scene, "box", new Vector3(0f, 2f, 0f), Vector3.One);
            // Falls from the same height as the first box, so both land together and the second
            // report has to survive the removal made by the first.
            PhysicsScene.Box(scene, "other box", new Vector3(3f, 2f, 0f), Vector3.One);
        });
        engine.Seconds(2f);
        Assert.Null(engine.Find("box"));
        Assert.Null(engine.Find("other box"));
        // The boxes must be gone from the physics as well as from the scene; the ground remains
        // but does not count as a body.
        Assert.Empty(engine.Physics.Bodies);
    }

    [Fact]
    public void A_contact_list_holds_up_to_four_points_and_refuses_reads_past_its_end()
    {
        using var engine = PhysicsScene.Create(scene => PhysicsScene.Wall(scene, "wall", Vector3.Zero, Vector3.One));
        var wall = engine.Find("wall")!.GetComponent<BoxCollider>()!;
        var point = new ContactPoint(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f), wall, wall);

        var two = new ContactList([point, point with { Point = Vector3.UnitX }]);

        Assert.Equal(2, two.Count);
        Assert.Equal(Vector3.UnitX, two[1].Point);
        Assert.Equal(new[] { new Vector3(0f, 1f, 0f), Vector3.UnitX }, two.Select(p => p.Point));
        // The index is checked against the count of 2, not against the room for four points.
        Assert.Throws<ArgumentOutOfRangeException>(() => two[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ContactList([point, point, point, point, point]));
        // A default list never ran the constructor, yet it must still enumerate as empty.
        Assert.Empty(default(ContactList));
    }
}
