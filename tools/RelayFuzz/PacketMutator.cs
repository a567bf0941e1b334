/*
 * Builds the byte arrays that the fuzz loop sends, either as noise or by encoding a real message
 * and perhaps damaging it. Next picks the route, Valid and Value fill a message with plausible
 * contents, and Mutate works on the encoded bytes. The choices are drawn from one seeded Random,
 * so adding, removing or reordering a draw changes the packets that follow for the same seed.
 */
using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace RelayFuzz;

/// <summary>
/// Makes hostile packets from a seed: pure noise, or a valid message of some kind bent out of shape
/// (bytes flipped, cut short, run on, kind changed, a length or count pushed to its extreme), and
/// now and then a valid one, so rooms are made, joined and left under the noise too.
/// </summary>
internal sealed class PacketMutator(int seed)
{
    private readonly Random random = new(seed);

    public byte[] Next(int playerId)
    {
        // Rolls 0 to 34 give noise (35%), 35 to 44 an intact message (10%) and 45 to 99 a mutated
        // one (55%).
        int roll = random.Next(100);
        if (roll < 35) return Noise();
        var valid = Valid(playerId);
        return roll < 45 ? valid : Mutate(valid);
    }

    public bool NextReliable() => random.Next(10) == 0;

    private byte[] Noise()
    {
        // The upper bound is exclusive, so lengths run from 0 to 599.
        var bytes = new byte[random.Next(0, 600)];
        random.NextBytes(bytes);
        return bytes;
    }

    private byte[] Mutate(byte[] data)
    {
        var bytes = new List<byte>(data);
        // One to four mutations, each applied to the result of the one before.
        int mutations = 1 + random.Next(4);
        for (int m = 0; m < mutations; m++)
        {
            // An earlier cut at index 0 can empty the list, and the cases below need a byte to
            // index.
            if (bytes.Count == 0) bytes.Add((byte)random.Next(256));
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                // Keeps only the bytes before the index: with 10 bytes, 3 keeps three and 0 keeps
                // none.
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: for (int i = random.Next(1, 40); i > 0; i--) bytes.Add((byte)random.Next(256)); break;
                // The first byte holds the message kind, so the old body is now read as another
                // kind.
                case 3: bytes[0] = (byte)random.Next(256); break;
                case 4: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x00; break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return [.. bytes];
    }

    private byte[] Valid(int playerId)
    {
        // Player 7 gets 7001, 7002 or 7003; the room players stream on the first id of their own
        // range.
        int own = playerId * 1000 + 1 + random.Next(3);
        // One draw in four takes an id from 1 to 4999, which can fall in another player's range,
        // such as 1001 for player 1.
        int any = random.Next(4) == 0 ? random.Next(1, 5000) : own;
        var values = new TypedValue[random.Next(0, 7)];
        for (int i = 0; i < values.Length; i++) values[i] = Value();
        var props = new PropertyTable { { "track", TypedValue.Int(random.Next(4)) }, { "pit", TypedValue.Int(random.Next(5) * 10) } };
        // Seventeen equal draws: Serialize takes three of them, and the default arm takes 16.
        return random.Next(17) switch
        {
            0 => Packet.Encode(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "fuzz")),
            1 => Packet.Encode(new JoinLobbyMessage()),
            2 => Packet.Encode(new JoinRandomRoomMessage()),
            3 => Packet.Encode(new CreateRoomMessage((byte)random.Next(0, 4), random.Next(0, 2) * 500, random.Next(2) == 0, random.Next(2) == 0, props)),
            4 => Packet.Encode(new LeaveRoomMessage()),
            5 => Packet.Encode(new SetRoomPropertiesMessage(props, random.Next(2) == 0 ? null : props)),
            6 => Packet.Encode(new PingMessage(random.NextInt64())),
            7 => Packet.Encode(new InstantiateMessage(any, random.Next(2) == 0 ? playerId : random.Next(5), "car", new Vector3(1, 2, 3), Quaternion.Identity, 0, values)),
            8 => Packet.Encode(new DestroyMessage(any)),
            9 => Packet.Encode(new RpcMessage(any, "ChatMessage", random.Next(2) == 0 ? RpcReceivers.All : RpcReceivers.Others, values)),
            10 or 11 or 12 => Packet.Encode(new SerializeMessage(any, values)),
            13 => Packet.Encode(new LoadLevelMessage(random.Next(-1, 4))),
            14 => Packet.Encode(new WelcomeMessage(playerId)),
            15 => Packet.Encode(new JoinRoomMessage(random.Next(2) == 0 ? "room" : Guid.NewGuid().ToString())),
            _ => Packet.Encode(new RedirectMessage("10.0.0.1", 5055, "room")),
        };
    }

    private TypedValue Value() => random.Next(6) switch
    {
        0 => TypedValue.Float((float)random.NextDouble()),
        1 => TypedValue.Int(random.Next()),
        2 => TypedValue.Vector3(new Vector3(random.Next(100), 0, 1)),
        3 => TypedValue.Quaternion(Quaternion.Identity),
        4 => TypedValue.String("s" + random.Next(1000)),
        _ => TypedValue.Bool(random.Next(2) == 0),
    };
}
