using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitstake.Bench.Physics;

/// <summary>
/// The peer of <see cref="PhysicsStepBenchmarks"/>: bare Jitter2, no engine and no wheels. Boxes of the bench
/// car's size and mass slide on the same ground (a box, or the same triangle mesh) round the same circles at
/// the same speed, their velocity set through the body's data each step, with the solver settings the game
/// uses (four substeps in one call, deterministic solving). What the car layer costs on top of bare physics
/// is the ratio of the two at the same car count.
/// </summary>
[Config(typeof(BenchJob))]
public class SlidingBoxPeerBench : IDisposable
{
    private const float Radius = 20f, Speed = 10f, Spacing = 60f;

    private World world = null!;
    private RigidBody[] boxes = [];
    private JVector[] centres = [];

    [Params(1, 8, 64)]
    public int Cars { get; set; }

    [Params(PhysicsStepBenchmarks.GroundKind.Box, PhysicsStepBenchmarks.GroundKind.Mesh)]
    public PhysicsStepBenchmarks.GroundKind Ground { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 4 };
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        if (Ground == PhysicsStepBenchmarks.GroundKind.Box)
        {
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.AddShape(new BoxShape(2000f, 1f, 2000f), MassInertiaUpdateMode.Preserve);
        }
        else
        {
            ground.AddShapes(FlatTriangles(500f, 25f), MassInertiaUpdateMode.Preserve);
        }
        // As the game keeps its statics: asleep, so the step never refits the ground's triangles.
        foreach (var shape in ground.Shapes) world.DynamicTree.DeactivateProxy(shape);
        ground.SetActivationState(false);

        boxes = new RigidBody[Cars];
        centres = new JVector[Cars];
        for (int i = 0; i < Cars; i++)
        {
            centres[i] = new JVector((i % 8) * Spacing - 210f, 0f, (i / 8) * Spacing - 210f);
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1.8f, 0.6f, 4.2f));
            box.SetMassInertia(1200f);
            box.Position = centres[i] + new JVector(-Radius, 0.3f, 0f);
            box.DeactivationTime = TimeSpan.FromDays(1);
            boxes[i] = box;
        }
        for (int i = 0; i < 500; i++) PhysicsStep();
        Check("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check("at the end");
        Dispose();
    }

    private void Check(string when)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var d = boxes[i].Position - centres[i];
            float off = MathF.Abs(MathF.Sqrt(d.X * d.X + d.Z * d.Z) - Radius);
            if (off > 3f || boxes[i].Position.Y < 0f || boxes[i].Position.Y > 1f)
                throw new InvalidOperationException($"A box left its circle {when}: {off:0.0} m off, at height {boxes[i].Position.Y:0.00} m.");
            if (boxes[i].Contacts.Count == 0) throw new InvalidOperationException($"A box is off the ground {when}: it must slide on it.");
        }
    }

    /// <summary>Each box's velocity turned along its circle, then one 0.02 s step.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            ref var data = ref boxes[i].Data;
            var d = data.Position - centres[i];
            float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Clockwise seen from above, with a pull back onto the circle.
            var along = new JVector(d.Z / r, 0f, -d.X / r);
            var inward = new JVector(-d.X / r, 0f, -d.Z / r);
            data.Velocity = along * Speed + inward * (r - Radius) + new JVector(0f, data.Velocity.Y, 0f);
            data.AngularVelocity = new JVector(0f, -Speed / Radius, 0f);
        }
        world.Step(0.02f, multiThread: false);
    }

    private static IEnumerable<RigidBodyShape> FlatTriangles(float halfSize, float cell)
    {
        var vertices = new List<JVector>();
        var indices = new List<int>();
        for (float x = -halfSize; x < halfSize; x += cell)
            for (float z = -halfSize; z < halfSize; z += cell)
            {
                int at = vertices.Count;
                vertices.Add(new JVector(x, 0f, z));
                vertices.Add(new JVector(x, 0f, z + cell));
                vertices.Add(new JVector(x + cell, 0f, z + cell));
                vertices.Add(new JVector(x + cell, 0f, z));
                // Front faces up, as the game's ground mesh.
                indices.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
            }
        var mesh = new TriangleMesh(vertices.ToArray(), indices.ToArray(), ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) yield return new TriangleShape(mesh, i);
    }

    private bool disposed;

    // BenchmarkDotNet may dispose the instance after the cleanup has.
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GC.SuppressFinalize(this);
        world.Dispose();
    }
}
