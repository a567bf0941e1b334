using BenchmarkDotNet.Attributes;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;
using Pitstake.Server.Rooms;
using Pitstake.Server.Tracks;

namespace Pitstake.Bench.Net;

/// <summary>
/// A room relaying one car's stream, the relay's busiest path (ten poses a second per car): a thousand poses of a
/// car driven up and down the first 500 m of track 2 at 50 m/s, so the workload stays the same however long the
/// run, each checked and sent on to the other member. Witnessed: after the level load, when the room also follows
/// the car against the track; not: before it, the stream relayed alone.
/// </summary>
[Config(typeof(BenchJob))]
public class RoomStreamBench
{
    private const int Poses = 1000;

    private readonly Events events = new();
    private byte[][] frames = [];
    private RoomRole room = null!;

    [Params(false, true)]
    public bool Witnessed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var track = RaceTracks.Shipped.AtScene(2)!;
        var props = new PropertyTable { { "track", TypedValue.Int(2) } };
        room = new RoomRole(new RoomSettings("bench", "bench", 2, TimeSpan.Zero, true, true, props, 64, 1), events, ProtocolLimits.Default);
        room.Join(new RoomMember(1, "a"));
        room.Join(new RoomMember(2, "b"));
        if (Witnessed) room.Handle(1, MessageKind.LoadLevel, Packet.Encode(new LoadLevelMessage(2)), true);
        events.Now = TimeSpan.Zero;
        frames = new byte[Poses][];
        for (int i = 0; i < Poses; i++)
        {
            int leg = i % 200;
            var at = i == 0 ? track.Starts[0] : track.RacePoint(5f * (leg < 100 ? leg : 200 - leg));
            frames[i] = Packet.Encode(new SerializeMessage(1001, [TypedValue.Float(1f), TypedValue.Float(0f), TypedValue.Int(0),
                TypedValue.Vector3(new System.Numerics.Vector3(at.X, 2f, at.Y)), TypedValue.Quaternion(System.Numerics.Quaternion.Identity),
                TypedValue.Vector3(System.Numerics.Vector3.Zero)]));
        }
    }

    [Benchmark(OperationsPerInvoke = Poses)]
    public long Relay()
    {
        for (int i = 0; i < frames.Length; i++)
        {
            events.Now += TimeSpan.FromMilliseconds(100);
            room.Handle(1, MessageKind.Serialize, frames[i], false);
        }
        return events.Sent;
    }

    private sealed class Events : IRoomEvents
    {
        public TimeSpan Now { get; set; }

        public long Sent { get; private set; }

        public void SendTo(int playerId, ReadOnlySpan<byte> data, bool reliable) => Sent += data.Length;

        public void Refused(int playerId, Refusal refusal, MessageKind kind) => throw new InvalidOperationException($"refused {refusal}");

        public void ListingChanged(IRoom room) { }

        public void Closed(IRoom room) { }

        public void Log(string line) { }
    }
}
