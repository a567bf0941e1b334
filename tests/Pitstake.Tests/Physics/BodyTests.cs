/*
 * Checks how a rigid body and its colliders behave against the physics world: coming to rest,
 * switching between kinematic and dynamic, force modes, moves made by hand, centre of mass, child
 * colliders and static colliders. Each test builds an engine of its own through
 * PhysicsScene.Create and disposes it at the end, so no state passes between tests. The callback
 * given to Create has run by the time it returns, which is why the captured variables start as
 * null! and are used straight after. From there a test changes the body or the scene, advances
 * time with Steps or Seconds, and compares the result with a value worked out by hand or with a
 * ray cast.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Public because the public theory below takes it as a parameter; a less accessible type there
    /// would not compile.
    /// </summary>
    public enum Ground { Box, Mesh }

    [Theory]
    [InlineData(Ground.Box, false)]
    [InlineData(Ground.Box, true)]
    [InlineData(Ground.Mesh, false)]
    [InlineData(Ground.Mesh, true)]
    public void A_dropped_shape_comes_to_rest_on_the_ground(Ground ground, bool sphere)
    {
        Body body = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            if (ground == Ground.Box) PhysicsScene.GroundBox(scene);
            else PhysicsScene.GroundMesh(scene);
            var obj = scene.Create("falling");
            obj.Transform.LocalPosition = new Vector3(0.3f, 3f, -0.2f);
            if (sphere) obj.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            else obj.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            body = obj.AddComponent<Body>(b => b.Mass = 50f);
        });

        // Falling the first 2.5 m takes about 0.7 s, which leaves over two seconds for the bounce
        // and sway to die out.
        engine.Seconds(3f);

        // Either shape's centre rests half a metre up, give or take Jitter's contact slop.
        Assert.InRange(body.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // The shape was dropped at x = 0.3, so this catches a ground contact that pushes it
        // sideways.
        Assert.InRange(body.Transform.Position.X, 0.28f, 0.32f);
    }

    [Fact]
    public void Kinematic_stops_a_falling_body_dead_and_dynamic_hands_it_back_to_gravity()
    {
        Body body = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            body = PhysicsScene.Box(scene, "box", new Vector3(0f, 20f, 0f), Vector3.One);
        });
        engine.Seconds(0.5f);
        // Half a second of free fall gives about -4.9 m/s, so the body really has speed to lose
        // when it turns kinematic.
        Assert.True(body.Velocity.Y < -4f);

        body.IsKinematic = true;
        Assert.Equal(Vector3.Zero, body.Velocity);
        float frozenAt = body.Transform.Position.Y;
        // Large enough to throw the box upwards at once if a kinematic body reacted to it, or if
        // the force were kept and applied after the switch back.
        body.AddForce(new Vector3(0f, 1e6f, 0f));
        engine.Seconds(1f);
        Assert.Equal(frozenAt, body.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        engine.Seconds(0.5f);
        // About -4.9 m/s again: the fall restarts from rest. Had the speed from before the freeze
        // come back, it would be near -9.8 and fall outside the range.
        Assert.InRange(body.Velocity.Y, -5.5f, -4f);
        Assert.True(body.Transform.Position.Y < frozenAt - 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1200f)]
    [InlineData(50000f)]
    public void An_acceleration_at_a_point_moves_every_mass_alike(float mass)
    {
        Body body = null!;
        using var engine = PhysicsScene.Create(scene => body = PhysicsScene.Box(scene, "box", Vector3.Zero, new Vector3(2f, 1f, 4f), mass));
        // Without gravity, the push is the only thing that changes the velocity.
        engine.Physics.Gravity = Vector3.Zero;
        engine.Steps(1);

        // 10 m/s² straight down, applied 1.5 m ahead of the centre of mass, for one step.
        body.AddForceAtPosition(new Vector3(0f, -10f, 0f), body.WorldCenterOfMass + new Vector3(0f, 0f, 1.5f), ForceMode.Acceleration);
        engine.Steps(1);

        Assert.Equal(-10f * PhysicsScene.Step, body.Velocity.Y, 3);
        // The push ahead of the centre pitches the nose down: spin about +x; the same for every mass, since inertia scales with it.
        Assert.True(body.AngularVelocity.X > 0.05f, $"spin {body.AngularVelocity}");
        // Torque over inertia, times the step. The torque is 1.5 · 10 · m, and a box 1 m high and
        // 4 m long has inertia m · (1² + 4²) / 12 about x. The mass cancels, leaving 15 · 12 / 17,
        // about 10.6 rad/s².
        float expected = 1.5f * 10f * PhysicsScene.Step * 12f / (1f * 1f + 4f * 4f);
        Assert.Equal(expected, body.AngularVelocity.X, 2);
    }

    /// <summary>
    /// The second value is the acceleration that one unit gives a 100 kg body over one step.
    /// Impulse and VelocityChange divide by the step so that it cancels below: 2 units end as 0.02
    /// m/s and 2 m/s, whatever the step's length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f / 100f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 1f / (100f * PhysicsScene.Step))]
    [InlineData(ForceMode.VelocityChange, 1f / PhysicsScene.Step)]
    public void Force_modes_scale_by_mass_and_time_as_named(ForceMode mode, float perUnitPerSecond)
    {
        Body body = null!;
        // Damping is off because it would take a little of the speed within the step and spoil the
        // comparison to four decimals.
        using var engine = PhysicsScene.Create(scene => body = PhysicsScene.Box(scene, "box", Vector3.Zero, Vector3.One, 100f, b => b.LinearDamping = 0f));
        engine.Physics.Gravity = Vector3.Zero;
        engine.Steps(1);
        body.AddForce(new Vector3(2f, 0f, 0f), mode);
        engine.Steps(1);
        Assert.Equal(2f * perUnitPerSecond * PhysicsScene.Step, body.Velocity.X, 4);
    }

    [Fact]
    public void Moving_the_object_by_hand_moves_its_body_and_keeps_its_velocity()
    {
        Body body = null!;
        using var engine = PhysicsScene.Create(scene => body = PhysicsScene.Box(scene, "box", new Vector3(0f, 5f, 0f), Vector3.One, configure: b => b.LinearDamping = 0f));
        engine.Physics.Gravity = Vector3.Zero;
        body.Velocity = new Vector3(1f, 0f, 0f);
        engine.Steps(10);

        body.Transform.Position = new Vector3(100f, 7f, -3f);
        body.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        engine.Steps(1);

        // One step at 1 m/s along x is added to the new position. The quarter turn doesn't
        // redirect the motion, since velocity is in world space.
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(100f + PhysicsScene.Step, 7f, -3f)) < 1e-3f, $"at {body.Transform.Position}");
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(body.Transform.Rotation, MathUtil.Euler(0f, 90f, 0f))) > 0.9999f);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(-0.9f, true)]
    [InlineData(0f, false)]
    public void A_tilted_post_rights_itself_only_when_its_centre_of_mass_is_low(float centreHeight, bool staysUp)
    {
        Body post = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            // The tipping angle is atan(0.25 / height of the mass above the base): about 14° with
            // the mass 1 m up, about 68° with it 0.1 m up. The 20° lean lies between the two.
            PhysicsScene.GroundBox(scene);
            // 2 m tall, 0.5 m wide, leaning 20°: past its tipping angle with the mass in the middle, far from it with the mass low.
            var obj = scene.Create("post");
            obj.Transform.LocalRotation = MathUtil.Euler(20f, 0f, 0f);
            obj.Transform.LocalPosition = new Vector3(0f, 1.02f, 0f);
            obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 2f, 0.5f));
            post = obj.AddComponent<Body>(b =>
            {
                b.Mass = 80f;
                b.CenterOfMass = new Vector3(0f, centreHeight, 0f);
            });
        });
        // The object stays where it was put when the centre of mass moves: only the body's origin inside it shifts.
        engine.Steps(1);
        Assert.True(Vector3.Distance(post.WorldCenterOfMass, post.Transform.TransformPoint(new Vector3(0f, centreHeight, 0f))) < 1e-5f);

        engine.Seconds(4f);
        // Rounding can take the dot product just past 1, where Acos returns NaN and either
        // comparison below would fail; hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(post.Transform.Up, new Vector3(0f, 1f, 0f)), -1f, 1f)) * MathUtil.Rad2Deg;
        if (staysUp) Assert.True(tilt < 2f, $"tilt {tilt}°");
        else Assert.True(tilt > 60f, $"tilt {tilt}°");
    }

    [Fact]
    public void A_body_gathers_the_colliders_of_its_children_and_drops_them_when_disabled()
    {
        Body body = null!;
        GameObject child = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            var root = scene.Create("compound");
            root.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
            body = root.AddComponent<Body>();
            child = new GameObject("wing");
            // The child's position is local to the root, so the wing's centre is at (3, 10, 0),
            // well to the side of the body's own origin.
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            child.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        });
        engine.Physics.Gravity = Vector3.Zero;
        engine.Steps(1);

        var down = -new Vector3(0f, 1f, 0f);
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 20f, 0f), down, 50f, out var hit));
        Assert.Same(child.GetComponent<Collider>(), hit.Collider);
        Assert.Same(body, hit.Collider.AttachedBody);

        // The wing is part of the body: it moves with it.
        body.Velocity = new Vector3(0f, 0f, 5f);
        engine.Seconds(1f);
        // The wing now spans about z 4.5 to 5.5, so the ray hits there, and the next one shows
        // that nothing stayed behind at z = 0.
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 20f, 5f), down, 50f, out _));
        Assert.False(engine.Physics.Raycast(new Vector3(3f, 20f, 0f), down, 50f, out _));

        // No step runs between the toggles and the rays, so the change must show in queries at
        // once.
        body.Enabled = false;
        Assert.False(engine.Physics.Raycast(new Vector3(3f, 20f, 5f), down, 50f, out _));
        Assert.Empty(engine.Physics.Bodies);
        body.Enabled = true;
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 20f, 5f), down, 50f, out _));
    }

    [Fact]
    public void A_static_collider_follows_its_object_and_leaves_with_it()
    {
        BoxCollider wall = null!;
        using var engine = PhysicsScene.Create(scene => wall = PhysicsScene.Wall(scene, "wall", new Vector3(0f, 0f, 10f), Vector3.One));
        engine.Steps(1);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        // The ray meets the near face, half a metre before the wall's centre; the same offset
        // gives 19.5 after the move.
        Assert.Equal(9.5f, hit.Distance, 3);

        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        // The wall has no body to carry it, so the step is what comes between moving the transform
        // and querying it again.
        engine.Steps(1);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        Assert.Equal(19.5f, hit.Distance, 3);

        engine.Destroy(wall.GameObject);
        engine.Steps(1);
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
    }
}
