/*
 * Checks that the simulation gives exactly the same result when the same scene is run again. Run
 * builds a fresh engine with cars and falling boxes, feeds the cars controls that depend only on
 * the step number and car index, and returns a hash of the final body states. The test compares
 * the hashes of two equal runs, then changes the torque slightly to show that the hash reacts.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>Three cars driving, steering and braking on a mesh among falling boxes, stepped a while.</summary>
    private static ulong Run(int steps, float torque = 900f)
    {
        var cars = new List<TestCar>();
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundMesh(scene, halfSize: 200f, cell: 20f);
            for (int i = 0; i < 3; i++)
                cars.Add(TestCar.Build(scene, new Vector3(i * 4f - 4f, 0.05f, 0f), MathUtil.Euler(0f, i * 10f, 0f), $"car {i}"));
            for (int i = 0; i < 6; i++)
                PhysicsScene.Box(scene, $"box {i}", new Vector3(i * 1.5f - 4f, 3f + i, 15f), new Vector3(1f, 0.6f, 0.8f), 40f);
        });
        for (int step = 0; step < steps; step++)
        {
            for (int i = 0; i < cars.Count; i++)
            {
                // Torque is applied for the first 150 steps (3 s), then the cars coast until the
                // brakes come on after step 220. A 300 step run so covers driving, rolling and
                // braking.
                cars[i].Drive(step < 150 ? torque : 0f);
                // Adding the car's index shifts the phase, so the cars steer differently at the
                // same moment.
                cars[i].Steer(MathF.Sin(step * 0.05f + i) * 12f);
                cars[i].Brake(step > 220 ? 1200f : 0f);
            }
            engine.Steps(1);
        }
        return Hash(engine.Physics.Bodies);
    }

    /// <summary>
    /// Folds each float into the hash by xor and multiply, so the order of bodies and fields counts
    /// as well as their values. The multiplication wraps on overflow.
    /// </summary>
    private static ulong Hash(IReadOnlyList<Body> bodies)
    {
        ulong hash = 14695981039346656037UL;
        void Add(float f)
        {
            // The raw bits are hashed, so there is no tolerance: a difference in the last bit, or
            // between 0 and -0, changes the result.
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        void AddVector(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        foreach (var b in bodies)
        {
            AddVector(b.Transform.Position);
            var q = b.Transform.Rotation;
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
            AddVector(b.Velocity);
            AddVector(b.AngularVelocity);
            foreach (var w in b.Wheels) Add(w.AngularVelocity);
        }
        return hash;
    }

    [Fact]
    public void The_same_scene_stepped_twice_ends_in_the_same_bit_for_bit_state()
    {
        ulong first = Run(300);
        ulong second = Run(300);
        Assert.Equal(first, second);
        // The hash does see the motion: a different drive gives a different end.
        Assert.NotEqual(first, Run(300, torque: 901f));
    }
}
