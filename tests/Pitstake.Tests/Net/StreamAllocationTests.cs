/*
 * Proves that steady streaming allocates nothing: one client sends its own car while it reads a
 * copy of another player's. QueuedLink takes the network's place, handing in encoded messages at
 * each poll and counting what goes out. The order is welcome, room, copy, own car, then a warm-up
 * and the measured frames.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace Pitstake.Tests.Net;

public class StreamAllocationTests
{
    /// <summary>A link that hands in what the test queued and only counts what the client sends.</summary>
    private sealed class QueuedLink : IClientTransport
    {
        public readonly Queue<byte[]> Incoming = new();
        /// <summary>
        /// The same array is handed in at every poll, so the link adds no allocation of its own to
        /// the measurement.
        /// </summary>
        public byte[]? EveryPoll;
        public int Sent, StreamsSent;
        /// <summary>
        /// Connect only raises this flag; the next Poll lowers it and reports the connection, once
        /// for each Connect.
        /// </summary>
        private bool connect;

        public void Connect() => connect = true;

        public void Send(ReadOnlySpan<byte> data, bool reliable)
        {
            Sent++;
            // A packet's first byte is its message kind, so streams are told apart without
            // decoding, which would allocate.
            if (data[0] == (byte)MessageKind.Serialize) StreamsSent++;
        }

        public void Poll(IClientTransportHandler handler)
        {
            if (connect)
            {
                connect = false;
                handler.OnConnected();
            }
            while (Incoming.TryDequeue(out var data)) handler.OnReceived(data, true);
            if (EveryPoll is { } stream) handler.OnReceived(stream, false);
        }

        public void Disconnect() { }
    }

    private sealed class Pose : Component, IObservedComponent
    {
        public Vector3 Read;
        public int Reads;

        public void OnSerializeView(RelayStreamData stream)
        {
            if (stream.IsWriting)
            {
                stream.Send(0.5f);
                stream.Send(1);
                stream.Send(Transform.Position);
                stream.Send(Transform.Rotation);
                return;
            }
            // The chain stops at the first failed read, so Reads counts whole messages only.
            if (stream.TryReceive(out float _) && stream.TryReceive(out int _) && stream.TryReceive(out Vector3 p) && stream.TryReceive(out Quaternion _))
            {
                Read = p;
                Reads++;
            }
        }
    }

    [Fact]
    public void Streaming_an_owned_car_and_reading_a_copy_allocate_nothing_per_frame()
    {
        using var engine = TestEngine.WithScene(_ => { });
        var link = new QueuedLink();
        var client = RelayClient.Of(engine);
        client.TransportFactory = () => link;
        client.Templates.Register(new ObjectTemplate("car", () =>
        {
            var car = new GameObject("car");
            var view = car.AddComponent<NetworkView>();
            view.ObservedComponents.Add(car.AddComponent<Pose>());
            view.Synchronization = ViewSynchronization.Unreliable;
            return car;
        }));
        // Queued before Connect, so the poll that reports the connection delivers the welcome
        // right after it. This client is player 7; player 8 owns view 8001.
        link.Incoming.Enqueue(Packet.Encode(new WelcomeMessage(7)));
        client.Connect();
        engine.Step(2);
        client.JoinRandomRoom();
        link.Incoming.Enqueue(Packet.Encode(new JoinedRoomMessage("r", "r", new[] { new PlayerInfo(7, ""), new PlayerInfo(8, "") }, 8, new PropertyTable())));
        link.Incoming.Enqueue(Packet.Encode(new InstantiateMessage(8001, 8, "car", Vector3.Zero, Quaternion.Identity, 0, Array.Empty<TypedValue>())));
        engine.Step(2);
        Assert.True(client.InRoom);
        client.Instantiate("car", Vector3.One, Quaternion.Identity);
        var copy = client.FindView(8001)!.GetComponent<Pose>()!;
        link.EveryPoll = Packet.Encode(new SerializeMessage(8001, new[]
        {
            TypedValue.Float(0.1f), TypedValue.Int(0), TypedValue.Vector3(new Vector3(3, 4, 5)), TypedValue.Quaternion(Quaternion.Identity),
        }));
        // Warm-up: buffers grow and one-time costs are paid here, outside the measured frames.
        engine.Step(60);

        int streamsBefore = link.StreamsSent, readsBefore = copy.Reads;
        long bytes = Allocations.Steady(() => engine.Step(60));
        Assert.Equal(0, bytes);
        // Ten to thirty streams are expected, with one to spare at each end for where the send
        // interval falls.
        Assert.InRange(link.StreamsSent - streamsBefore, 9, 31); // 10 a second over one to three runs
        Assert.True(copy.Reads - readsBefore >= 60);
        Assert.Equal(new Vector3(3, 4, 5), copy.Read);
    }
}
