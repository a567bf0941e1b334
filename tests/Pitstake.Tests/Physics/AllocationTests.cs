using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class AllocationTests
{
    [Fact]
    public void Stepping_cars_that_drive_steer_and_cast_allocates_nothing_once_running()
    {
        var cars = new List<TestCar>();
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundMesh(scene);
            for (int i = 0; i < 8; i++) cars.Add(TestCar.Build(scene, new Vector3(i * 6f, 0.05f, 0f), name: $"car {i}"));
        });
        foreach (var car in cars)
        {
            car.Drive(400f);
            car.Steer(8f);
        }
        engine.Physics.Step(PhysicsScene.Step); // the first step builds the world
        for (int i = 0; i < 50; i++) engine.Physics.Step(PhysicsScene.Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            engine.Physics.Step(PhysicsScene.Step);
            engine.Physics.Linecast(new Vector3(0f, 5f, 0f), new Vector3(0f, -5f, 0f), out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(cars, c => Assert.True(c.Speed > 2f));
    }

    /// <summary>Counts what its object hears, without a list that grows.</summary>
    private sealed class ContactCounter : Component
    {
        public int Collisions, TriggerEnters, TriggerExits;
        public float LastPointY;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Collisions++;
            foreach (var c in collision.Contacts) LastPointY = c.Point.Y;
        }

        protected internal override void OnTriggerEnter(Collider other) => TriggerEnters++;
        protected internal override void OnTriggerExit(Collider other) => TriggerExits++;
    }

    [Fact]
    public void Cars_bumping_into_each_other_and_a_wall_over_and_over_allocate_nothing()
    {
        // Lanes of two cars nose to tail in front of a wall, with a gate the rear car's nose passes.
        // Each cycle both are pushed forward until the front car is against the wall and the rear one
        // against it, then pulled back apart: every contact starts and ends once a cycle.
        const int Lanes = 4, Push = 30, Pull = 25;
        var rear = new List<TestCar>();
        var front = new List<TestCar>();
        var counters = new List<ContactCounter>();
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            for (int i = 0; i < Lanes; i++)
            {
                float x = i * 5f;
                rear.Add(TestCar.Build(scene, new Vector3(x, 0.05f, 0f), name: $"rear {i}"));
                front.Add(TestCar.Build(scene, new Vector3(x, 0.05f, 4.7f), name: $"front {i}"));
                PhysicsScene.Wall(scene, $"wall {i}", new Vector3(x, 1f, 7.6f), new Vector3(3f, 2f, 1f));
                PhysicsScene.Wall(scene, $"gate {i}", new Vector3(x, 1f, 2.5f), new Vector3(3f, 2f, 0.1f), trigger: true);
            }
            foreach (var car in rear.Concat(front)) counters.Add(car.Root.AddComponent<ContactCounter>());
        });
        engine.Seconds(1f); // settle on the springs

        void Cycles(int n)
        {
            for (int cycle = 0; cycle < n; cycle++)
                for (int step = 0; step < Push + Pull; step++)
                {
                    bool pushing = step < Push;
                    for (int i = 0; i < Lanes; i++)
                    {
                        Along(rear[i].Body, pushing ? 2f : -2f);
                        Along(front[i].Body, pushing ? 2f : -1f);
                    }
                    engine.Physics.Step(PhysicsScene.Step);
                }
        }
        // Sizes the contact lists for as many pairs as a cycle makes; the physics library grows one of its
        // own the first time more contacts break in one call than ever before, which with contacts found
        // once a step may take a few cycles to come.
        Cycles(6);
        int collisions = counters.Sum(c => c.Collisions), exits = counters.Sum(c => c.TriggerExits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycles(4);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The contacts really came and went: each car met its neighbour or the wall, and the rear cars
        // went through their gates, in every measured cycle.
        for (int i = 0; i < Lanes; i++)
        {
            Assert.True(counters[i].TriggerExits >= 4, $"rear {i}: {counters[i].TriggerExits} gate exits");
            Assert.True(counters[Lanes + i].Collisions >= 8, $"front {i}: {counters[Lanes + i].Collisions} collisions");
        }
        Assert.True(counters.Sum(c => c.Collisions) - collisions >= 4 * 3 * Lanes, "too few new contacts while measured");
        Assert.True(counters.Sum(c => c.TriggerExits) - exits >= 4 * Lanes);
        Assert.All(front, c => Assert.InRange(c.Position.Z, 4f, 6f));
    }

    /// <summary>Drives a body along world z at this speed, leaving its vertical motion to the springs.</summary>
    private static void Along(Body body, float speed) => body.Velocity = new Vector3(0f, body.Velocity.Y, speed);
}
