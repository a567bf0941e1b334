using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;
using Pitstake.Server.Tracks;

namespace Pitstake.Relay.Tests.Server;

/// <summary>Cars driven along a track's centre line by their streamed poses, ten a second, on the harness's clock.</summary>
public static class RaceDrive
{
    public static readonly TimeSpan Beat = TimeSpan.FromMilliseconds(100);

    /// <summary>A car's stream as the game writes it: gas, steering, brake, position, rotation, velocity.</summary>
    public static SerializeMessage Pose(int viewId, Vector2 at) =>
        new(viewId, [TypedValue.Float(1f), TypedValue.Float(0f), TypedValue.Int(0), TypedValue.Vector3(new Vector3(at.X, 2f, at.Y)),
            TypedValue.Quaternion(Quaternion.Identity), TypedValue.Vector3(Vector3.Zero)]);

    /// <summary>
    /// Each car from its start place (the first the player's, the second the opponent's) along the road at its speed,
    /// until it is <paramref name="beyond"/> metres past the line or its player has stopped (<see cref="Car.StopAt"/>).
    /// </summary>
    public static void Drive(RelayHarness h, TrackPlan track, params Car[] cars) => DriveTo(h, track, 15f, cars);

    public static void DriveTo(RelayHarness h, TrackPlan track, float beyond, params Car[] cars)
    {
        for (int i = 0; i < cars.Length; i++) cars[i].Player.Send(Pose(cars[i].Player.View(1), track.Starts[Math.Min(i, 1)]));
        h.Pump(Beat);
        var elapsed = TimeSpan.Zero;
        while (true)
        {
            elapsed += Beat;
            bool any = false;
            foreach (var car in cars)
            {
                float metres = car.Speed * (float)elapsed.TotalSeconds;
                if (metres > track.RaceLength + beyond || metres > car.StopAt) continue;
                any = true;
                car.Player.Send(Pose(car.Player.View(1), track.RacePoint(metres)));
            }
            if (!any) return;
            h.Pump(Beat);
        }
    }

    /// <summary>A car and the speed it is driven at, in m/s; it stops after <see cref="StopAt"/> metres.</summary>
    public sealed record Car(TestPlayer Player, float Speed, float StopAt = float.MaxValue);
}

/// <summary>What the relay told of the races it carried.</summary>
public sealed class RecordingWitness : IRaceWitness
{
    public List<string> Started { get; } = [];

    public List<string> Winners { get; } = [];

    public Guid? Redeem(string ticket) => null;

    void IRaceWitness.Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake) => Started.Add(roomId);

    public void Called(string roomId, RaceRacer caller) => Winners.Add(caller.Name);
}
