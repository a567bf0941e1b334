using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server.Rooms;
using Pitstake.Server.Tracks;

namespace Pitstake.Relay.Tests.Server;

/// <summary>The relay credits the win it saw: the car first over the line, on the road, at a car's speed.</summary>
public sealed class RaceWitnessTests
{
    private const int Track = 2;
    private static TrackPlan Plan => RaceTracks.Shipped.AtScene(Track)!;

    /// <summary>A race run by the two players of a room; the name of the winner the relay credited, or null.</summary>
    public sealed record Race(string? Winner, Action<RelayHarness, TestPlayer, TestPlayer> Run);

    public static TheoryData<string, Race> Races() => new()
    {
        { "the maker's car first", new("master", (h, m, o) => RaceDrive.Drive(h, Plan, new(m, 50f), new(o, 45f))) },
        // the joining player's game tells the room nothing; its win is seen all the same
        { "the joiner's car first", new("other", (h, m, o) => RaceDrive.Drive(h, Plan, new(m, 40f), new(o, 48f))) },
        { "a winning call and no race", new(null, (h, m, o) =>
            {
                h.Pump(TimeSpan.FromMinutes(3));
                m.Send(new RpcMessage(m.View(2), "ChatMessage", RpcReceivers.All, []));
                h.Pump();
            }) },
        { "a car faster than any car", new(null, (h, m, o) => RaceDrive.Drive(h, Plan, new(m, 120f), new(o, 45f))) },
        { "a car that jumps ahead", new(null, (h, m, o) =>
            {
                RaceDrive.Drive(h, Plan, new(m, 50f, StopAt: Plan.RaceLength / 2), new(o, 20f, StopAt: Plan.RaceLength / 4));
                m.Send(RaceDrive.Pose(m.View(1), Plan.RacePoint(Plan.RaceLength - 3f)));
                h.Pump();
                m.Send(RaceDrive.Pose(m.View(1), Plan.RacePoint(Plan.RaceLength + 6f)));
                h.Pump();
            }) },
        { "a car that starts by the line", new(null, (h, m, o) =>
            {
                h.Pump(TimeSpan.FromMinutes(3));
                m.Send(RaceDrive.Pose(m.View(1), Plan.RacePoint(Plan.RaceLength - 8f)));
                o.Send(RaceDrive.Pose(o.View(1), Plan.Starts[1]));
                h.Pump(RaceDrive.Beat);
                m.Send(RaceDrive.Pose(m.View(1), Plan.RacePoint(Plan.RaceLength + 4f)));
                h.Pump(RaceDrive.Beat);
            }) },
        { "a car that misses the road's checkpoints", new(null, (h, m, o) =>
            {
                m.Send(RaceDrive.Pose(m.View(1), Plan.Starts[0]));
                o.Send(RaceDrive.Pose(o.View(1), Plan.Starts[1]));
                // straight across country to the line, at a car's speed
                var from = Plan.Starts[0];
                var to = Plan.RacePoint(Plan.RaceLength + 6f);
                int steps = (int)(Vector2.Distance(from, to) / 4f) + 1;
                for (int i = 1; i <= steps; i++)
                {
                    h.Pump(RaceDrive.Beat);
                    m.Send(RaceDrive.Pose(m.View(1), Vector2.Lerp(from, to, i / (float)steps)));
                }
                h.Pump();
            }) },
        { "a lone car", new(null, (h, m, o) => RaceDrive.Drive(h, Plan, new RaceDrive.Car(m, 50f))) },
        // the other player gone mid-race: the race was not seen to its end
        { "the other player leaves before the finish", new(null, (h, m, o) =>
            {
                RaceDrive.Drive(h, Plan, new(m, 50f, StopAt: Plan.RaceLength / 2), new(o, 45f, StopAt: Plan.RaceLength / 2));
                o.Send(new LeaveRoomMessage());
                h.Pump();
                RaceDrive.Drive(h, Plan, new RaceDrive.Car(m, 50f));
            }) },
        { "the other player's link lost before the finish", new(null, (h, m, o) =>
            {
                RaceDrive.Drive(h, Plan, new(m, 50f, StopAt: Plan.RaceLength / 2), new(o, 45f, StopAt: Plan.RaceLength / 2));
                o.Transport.Disconnect();
                h.Pump();
                RaceDrive.Drive(h, Plan, new RaceDrive.Car(m, 50f));
            }) },
        // stuck off the road, then put back on it by the game's recovery: a jump, but within a car's reach
        { "a car put back on the road", new("master", (h, m, o) =>
            {
                float half = Plan.RaceLength / 2;
                RaceDrive.Drive(h, Plan, new(m, 50f, StopAt: half), new(o, 40f, StopAt: half));
                var on = Plan.RacePoint(half);
                var along = Vector2.Normalize(Plan.RacePoint(half + 1f) - on);
                var aside = new Vector2(along.Y, -along.X);
                for (int i = 1; i <= 20; i++)
                {
                    m.Send(RaceDrive.Pose(m.View(1), on + aside * (2f * i)));
                    h.Pump(RaceDrive.Beat);
                }
                h.Pump(TimeSpan.FromSeconds(4));
                m.Send(RaceDrive.Pose(m.View(1), on));
                h.Pump(RaceDrive.Beat);
                for (float d = half + 5f; d < Plan.RaceLength + 15f; d += 5f)
                {
                    m.Send(RaceDrive.Pose(m.View(1), Plan.RacePoint(d)));
                    h.Pump(RaceDrive.Beat);
                }
            }) },
        // the winner's game leaves the room at its win, straight after its last pose on the line
        { "the winner leaves at the line", new("master", (h, m, o) =>
            {
                RaceDrive.DriveTo(h, Plan, 2f, new(m, 50f), new(o, 40f, StopAt: Plan.RaceLength / 2));
                m.Send(new LeaveRoomMessage());
                h.Pump();
            }) },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void Only_a_race_seen_to_its_end_on_the_road_is_credited_to_the_car_first_over_the_line(string name, Race race)
    {
        var witness = new RecordingWitness();
        var h = new RelayHarness(witness: witness);
        var (master, other) = h.Room(new PropertyTable { { "track", TypedValue.Int(Track) }, { "pit", TypedValue.Int(10) } });
        master.Send(new LoadLevelMessage(Track));
        h.Pump();

        race.Run(h, master, other);
        // both games claim the win as a hostile one would: the call no longer decides anything
        master.Send(new RpcMessage(master.View(2), "ChatMessage", RpcReceivers.All, []));
        other.Send(new RpcMessage(other.View(2), "ChatMessage", RpcReceivers.All, []));
        h.Pump();

        Assert.Single(witness.Started);
        Assert.True((race.Winner is null ? [] : new[] { race.Winner }).SequenceEqual(witness.Winners),
            $"{name}: credited {string.Join(", ", witness.Winners)}; expected {race.Winner ?? "nobody"}");
        if (race.Winner is not null) Assert.Single(h.Log, l => l.Contains(" won by player ", StringComparison.Ordinal));
        else Assert.DoesNotContain(h.Log, l => l.Contains(" won by player ", StringComparison.Ordinal));
    }

    [Fact]
    public void One_race_gives_one_credit_and_a_room_has_few_races()
    {
        var witness = new RecordingWitness();
        var h = new RelayHarness(witness: witness);
        var (master, other) = h.Room(new PropertyTable { { "track", TypedValue.Int(Track) } });
        int loads = RaceRules.Default.MaxLevelLoadsPerRoom;
        for (int i = 0; i < loads + 2; i++)
        {
            master.Send(new LoadLevelMessage(Track));
            h.Pump();
            RaceDrive.DriveTo(h, Plan, 40f, new(master, 50f), new(other, 45f));
        }

        Assert.Equal(loads, master.All<LoadLevelMessage>().Count);
        Assert.Equal(loads, witness.Started.Count);
        Assert.Equal(Enumerable.Repeat("master", loads), witness.Winners);
        Assert.Equal(2, h.Server.RefusedCount(Pitstake.Server.Refusal.OverLimit));
    }

    [Fact]
    public void The_minimum_race_time_follows_the_track_file()
    {
        var watch = new RaceWatch(Plan, RaceRules.Default, TimeSpan.Zero, 1, 2);
        Assert.Equal(Plan.RaceLength / RaceRules.Default.MaxCarSpeed, watch.MinimumTime.TotalSeconds, 3);
        Assert.True(Plan.RaceLength > 500f, $"race of {Plan.RaceLength} m");
    }
}
