/*
 * Drives the car sync component directly: Spawn builds a car as a copy or as the client's own, a
 * test passes a stream to OnSerializeView, steps the engine and looks at pose, wheels or received
 * values. A message holds six values in fixed order: gas, steer, brake, position, rotation,
 * velocity. A copy acts on the last received state at every step until the next message, while an
 * owned car only writes. Spawn has to come first in a test, since car and sync are null until
 * then.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;
using Pitstake.Protocol;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>
/// A real car template with the relay's network view, as networked creation gives it: a copy of another
/// player's car (view 2001, owner 2), or this client's own (owner 0, the local player before any connection).
/// Messages are handed to its car sync as the relay client hands them over; the fixed clock runs in 0.02 s steps.
/// </summary>
public sealed class CarSyncTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine engine = TestEngine.WithScene(_ => { });
    private GameObject car = null!;
    private photonsynch sync = null!;

    public void Dispose() => engine.Dispose();

    private void Spawn(bool mine, Vector3 at)
    {
        var template = CarTemplates.All[0];
        car = template.Build();
        var view = car.AddComponent<NetworkView>();
        view.ViewId = mine ? 1 : 2001;
        view.OwnerId = mine ? 0 : 2;
        view.OwnedHere = mine;
        view.Client = RelayClient.Of(engine);
        car.Transform.Position = at;
        // The car enters the scene only once its view number, owner and position are set, so its
        // components find them when they start.
        engine.ActiveScene.Add(car);
        sync = car.GetComponent<photonsynch>()!;
        // One step lets the components start, so tests read the car's position after this rather
        // than assume it is still the spawn point.
        engine.Step(1, Step);
    }

    /// <summary>
    /// Takes any sequence of values, which lets a test build a malformed message; Full builds the
    /// well-formed one.
    /// </summary>
    private static RelayStreamData Message(Action<RelayStreamData> write)
    {
        var stream = new RelayStreamData();
        stream.BeginWrite();
        write(stream);
        stream.BeginRead();
        return stream;
    }

    private static RelayStreamData Full(float gas, float steer, int brake, Vector3 position, Quaternion rotation, Vector3 velocity) =>
        Message(s =>
        {
            s.Send(gas);
            s.Send(steer);
            s.Send(brake);
            s.Send(position);
            s.Send(rotation);
            s.Send(velocity);
        });

    /// <summary>
    /// Height is left out, because gravity and the wheels move the car up and down whatever the
    /// sync does.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(14.9f, false)]
    [InlineData(15f, true)]
    [InlineData(40f, true)]
    public void A_copy_eases_towards_the_target_under_15_units_and_jumps_from_15_on(float gap, bool jumps)
    {
        Spawn(mine: false, Vector3.Zero);
        var start = car.Transform.Position;
        // Measured from where the car stands after the spawn step, so that step cannot shift the
        // 15 unit case off the limit.
        var received = start + new Vector3(gap, 0f, 0f);
        var turned = MathUtil.Euler(0f, 90f, 0f);
        sync.OnSerializeView(Full(0f, 0f, 0, received, turned, Vector3.Zero));
        engine.Step(1, Step);

        var now = car.Transform.Position;
        if (jumps)
        {
            Assert.True(Flat(now, received) < 0.01f, $"at {now}, received {received}");
            Assert.True(Quaternion.Dot(car.Transform.Rotation, turned) > 0.9999f);
        }
        else
        {
            // At most 5 units a second towards the target: 0.1 in a 0.02 s step, the rotation a tenth of the way.
            Assert.Equal(photonsynch.easeRate * Step, Flat(now, start), 3);
            // The angle between two rotations is twice the arc cosine of their dot product. Abs is
            // needed as q and -q are the same rotation, Clamp because rounding above 1 would give
            // NaN. Expected is 90 degrees * 5 * 0.02 = 9 degrees, about 0.157.
            float turnedBy = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(car.Transform.Rotation, Quaternion.Identity)), 0f, 1f)) * 2f;
            Assert.Equal(MathF.PI / 2f * photonsynch.easeRate * Step, turnedBy, 2);
        }
    }

    [Fact]
    public void When_messages_stop_the_copy_runs_on_along_the_last_velocity_and_jumps_back_at_15_units()
    {
        Spawn(mine: false, Vector3.Zero);
        var from = car.Transform.Position;
        var velocity = new Vector3(0f, 0f, 10f);
        // The received position is the car's own, so the gap starts at zero and grows by the
        // velocity alone, 0.2 units a step.
        sync.OnSerializeView(Full(0f, 0f, 0, from, Quaternion.Identity, velocity));

        // 10 units a second away from the last received position: 15 units after 1.5 s, 75 steps.
        var along = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            engine.Step(1, Step);
            along.Add(car.Transform.Position.Z - from.Z);
            // Set back to the received velocity every step: what the step's own gravity and damping added stays small.
            Assert.InRange(car.GetComponent<Body>()!.Velocity.Z, 9.95f, 10.05f);
        }
        // A normal step adds about 0.2, so a fall of more than 5 can only be the jump. First
        // throws when there is none, which fails the test as well.
        int jump = Enumerable.Range(1, along.Count - 1).First(i => along[i] < along[i - 1] - 5f);
        Assert.True(along[jump] < 0.5f, $"back to the last received position: {along[jump]}");
        Assert.InRange(jump, 72, 78);
        Assert.InRange(along[jump - 1], 14.5f, 15.5f);
        // Pairs each step with the next, up to the last one before the jump, so the fall itself is
        // not compared.
        Assert.True(along.Take(jump).Zip(along.Skip(1).Take(jump - 1)).All(p => p.Second > p.First), "moves on along the velocity until the jump");
        // And starts over from the last received position.
        Assert.True(along[^1] > along[jump] + 4f);
    }

    [Fact]
    public void The_copy_is_fed_the_received_inputs_at_every_step_between_messages()
    {
        Spawn(mine: false, Vector3.Zero);
        var controller = car.GetComponent<carcontr>()!;
        // One message for ten steps: inputs applied only on arrival could be lost in the later
        // ones.
        sync.OnSerializeView(Full(1f, -0.5f, 1, car.Transform.Position, Quaternion.Identity, Vector3.Zero));
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1, Step);
            foreach (var axle in controller.axleInfos)
            {
                if (axle.steering) Assert.Equal(-0.5f * controller.maxSteeringAngle, axle.leftWheel!.SteerAngle, 4);
                if (axle.motor) Assert.Equal(controller.maxMotorTorque, axle.leftWheel!.MotorTorque, 1);
            }
            // Asks for at least one braked wheel, not for all, since the handbrake need not act on
            // each wheel.
            Assert.Contains(controller.m_WheelColliders, w => w!.BrakeTorque == controller.breakStrents);
        }
    }

    [Fact]
    public void The_owners_car_is_never_moved_by_the_sync()
    {
        Spawn(mine: true, Vector3.Zero);
        Assert.True(car.GetComponent<INetworkView>()!.IsMine);
        // Far from its spawn pose, which a copy would be pulled back to.
        var moved = new Vector3(30f, 0f, 0f);
        // 30 units is past the 15 at which a copy jumps, so a sync acting on this car would show
        // after a single step.
        car.Transform.Position = moved;
        engine.Step(1, Step);

        Assert.True(Flat(car.Transform.Position, moved) < 0.01f);
    }

    [Fact]
    public void The_owner_writes_its_inputs_pose_and_velocity_in_order_with_their_types()
    {
        Spawn(mine: true, new Vector3(3f, 1f, 2f));
        var controller = car.GetComponent<carcontr>()!;
        // Set after the spawn step and written with no step between, so nothing in the engine can
        // change the inputs before they are streamed.
        controller.gasInput = 0.75f;
        controller.steerInput = -0.2f;
        controller.handbrakeInput = 1;
        var stream = new RelayStreamData();
        stream.BeginWrite();
        sync.OnSerializeView(stream);

        // Typed values are compared, so a brake sent as a float 1 would fail although the number
        // is the same.
        Assert.Equal(
            [TypedValue.Float(0.75f), TypedValue.Float(-0.2f), TypedValue.Int(1), TypedValue.Vector3(car.Transform.Position),
             TypedValue.Quaternion(car.Transform.Rotation), TypedValue.Vector3(car.GetComponent<Body>()!.Velocity)],
            stream.Values);
    }

    [Fact]
    public void The_car_is_renamed_with_its_view_number()
    {
        Spawn(mine: false, Vector3.Zero);
        Assert.Equal(CarTemplates.All[0].Name + "2001", car.Name);
    }

    /// <summary>A message whose value at <paramref name="wrong"/> (0 to 5) has another type than the stream's.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_value_of_the_wrong_type_ends_the_read_there_and_the_next_message_is_read_whole(int wrong)
    {
        Spawn(mine: false, Vector3.Zero);
        var first = (Gas: 0.1f, Steer: 0.2f, Brake: 0, Pos: new Vector3(1f, 0f, 0f), Rot: Quaternion.Identity, Vel: new Vector3(0f, 0f, 1f));
        sync.OnSerializeView(Full(first.Gas, first.Steer, first.Brake, first.Pos, first.Rot, first.Vel));
        float readAt = sync.ReceivedAt;
        // Moves the clock on by 0.1 s, so that a receive time wrongly renewed by the broken
        // message would differ from readAt.
        engine.Step(5, Step);

        var second = (Gas: 0.9f, Steer: -0.9f, Brake: 1, Pos: new Vector3(2f, 0f, 0f), Rot: MathUtil.Euler(0f, 45f, 0f), Vel: new Vector3(0f, 0f, 2f));
        sync.OnSerializeView(Message(s =>
        {
            // A string in place of the value at "wrong", whatever its type should be.
            void Put(int index, Action send)
            {
                if (index == wrong) s.Send("not this");
                else send();
            }
            Put(0, () => s.Send(second.Gas));
            Put(1, () => s.Send(second.Steer));
            Put(2, () => s.Send(second.Brake));
            Put(3, () => s.Send(second.Pos));
            Put(4, () => s.Send(second.Rot));
            Put(5, () => s.Send(second.Vel));
        }));

        var inputs = sync.ReceivedInputs;
        // Values before the wrong one are taken over at once, the rest stay from the first
        // message. With wrong = 3 the gas, steer and brake are the second's, while position,
        // rotation and velocity are the first's.
        Assert.Equal(wrong > 0 ? second.Gas : first.Gas, inputs.Gas);
        Assert.Equal(wrong > 1 ? second.Steer : first.Steer, inputs.Steer);
        Assert.Equal(wrong > 2 ? second.Brake : first.Brake, inputs.Brake);
        Assert.Equal(wrong > 3 ? second.Pos : first.Pos, sync.ReceivedPosition);
        Assert.Equal(wrong > 4 ? second.Rot : first.Rot, sync.ReceivedRotation);
        // Velocity comes last, so a wrong value at any index keeps it from being read.
        Assert.Equal(first.Vel, sync.ReceivedVelocity);
        // The receive time moves only when a message was read to its end.
        Assert.Equal(readAt, sync.ReceivedAt);

        engine.Step(1, Step);
        // A new stream starts clean: the earlier mismatch ended only its own message.
        sync.OnSerializeView(Full(second.Gas, second.Steer, second.Brake, second.Pos, second.Rot, second.Vel));
        Assert.Equal((second.Gas, second.Steer, second.Brake), sync.ReceivedInputs);
        Assert.Equal((second.Pos, second.Rot, second.Vel), (sync.ReceivedPosition, sync.ReceivedRotation, sync.ReceivedVelocity));
        Assert.Equal(engine.Time.Now, sync.ReceivedAt);
    }
}
