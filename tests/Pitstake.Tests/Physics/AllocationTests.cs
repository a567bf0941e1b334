using System.Numerics;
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
}
