using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

public sealed class RefusalTests
{
    /// <summary>Something a client should not get away with, done in a room of two with an outsider about.</summary>
    public sealed record Attack(Refusal Expected, Action<RelayHarness, TestPlayer, TestPlayer, TestPlayer> Run)
    {
        /// <summary>
        /// Gives the test runner a readable name for the row in place of the record's printed
        /// members.
        /// </summary>
        public override string ToString() => RefusalNames.Of(Expected);
    }

    /// <summary>
    /// The tests take their counts from here without passing the settings to the harness, so the
    /// harness's server has to run on the same values.
    /// </summary>
    private static readonly ServerSettings Settings = new();

    public static TheoryData<string, Attack> Attacks() => new()
    {
        { "a non-member's stream", new(Refusal.NotMember, (h, m, o, outsider) => outsider.Send(RelayHarness.Stream(outsider.View(1)))) },
        { "a non-member's call", new(Refusal.NotMember, (h, m, o, outsider) => outsider.Send(new RpcMessage(outsider.View(1), "ChatMessage", RpcReceivers.All, []))) },
        { "a non-owner's stream", new(Refusal.NotOwner, (h, m, o, _) => o.Send(RelayHarness.Stream(m.View(1)))) },
        { "a non-owner's call", new(Refusal.NotOwner, (h, m, o, _) => o.Send(new RpcMessage(m.View(1), "ChatMessage", RpcReceivers.Others, []))) },
        { "a non-owner's removal", new(Refusal.NotOwner, (h, m, o, _) => o.Send(new DestroyMessage(m.View(1)))) },
        { "a stream on a room view by a non-master", new(Refusal.NotOwner, (h, m, o, _) => o.Send(RelayHarness.Stream(5))) },
        { "a non-master's level load", new(Refusal.NotMaster, (h, m, o, _) => o.Send(new LoadLevelMessage(2))) },
        { "a creation owned by another", new(Refusal.BadViewId, (h, m, o, _) =>
            o.Send(new InstantiateMessage(m.View(7), m.PlayerId, "car", Vector3.Zero, Quaternion.Identity, 0, []))) },
        { "a creation outside the sender's range", new(Refusal.BadViewId, (h, m, o, _) =>
            o.Send(new InstantiateMessage(o.View(0), o.PlayerId, "car", Vector3.Zero, Quaternion.Identity, 0, []))) },
        { "a room object made by a non-master", new(Refusal.BadViewId, (h, m, o, _) =>
            o.Send(new InstantiateMessage(7, 0, "finish", Vector3.Zero, Quaternion.Identity, 0, []))) },
        { "an oversized reliable message", new(Refusal.Oversized, (h, m, o, _) =>
            o.SendRaw([(byte)MessageKind.Rpc, .. new byte[Settings.Limits.MaxMessageBytes]])) },
        { "an oversized stream", new(Refusal.Oversized, (h, m, o, _) =>
            o.SendRaw([(byte)MessageKind.Serialize, .. new byte[Settings.Limits.MaxUnreliableMessageBytes]], reliable: false)) },
        { "a flood over the rate cap", new(Refusal.RateLimited, (h, m, o, _) =>
            { for (int i = 0; i < 3 * Settings.MessageBurst; i++) o.Send(RelayHarness.Stream(o.View(1), 9f)); }) },
        { "a track the game has not", new(Refusal.OutOfRange, (h, m, o, _) => o.Send(Set("track", TypedValue.Int(6)))) },
        { "a stake below nothing", new(Refusal.OutOfRange, (h, m, o, _) => o.Send(Set("pit", TypedValue.Int(-100)))) },
        { "a stake in text", new(Refusal.OutOfRange, (h, m, o, _) => o.Send(Set("pit", TypedValue.String("100")))) },
        { "a level load that is no race", new(Refusal.OutOfRange, (h, m, o, _) => m.Send(new LoadLevelMessage(4))) },
        { "a level load of the menu", new(Refusal.OutOfRange, (h, m, o, _) => m.Send(new LoadLevelMessage(0))) },
        { "a level load of another track than the room's", new(Refusal.OutOfRange, (h, m, o, _) =>
            { m.Send(Set("track", TypedValue.Int(1))); m.Send(new LoadLevelMessage(2)); }) },
        { "garbage bytes", new(Refusal.Malformed, (h, m, o, _) => o.SendRaw([0xEE, 0x01, 0x02, 0x03])) },
        { "a stream with a bad value tag", new(Refusal.Malformed, (h, m, o, _) =>
            o.SendRaw([(byte)MessageKind.Serialize, .. BitConverter.GetBytes(o.View(1)), 1, 42, 0, 0, 0, 0], reliable: false)) },
        { "a call with bytes after it", new(Refusal.Malformed, (h, m, o, _) =>
            o.SendRaw([.. Packet.Encode(new RpcMessage(o.View(1), "ChatMessage", RpcReceivers.All, [])), 0])) },
        { "a kind only the server sends", new(Refusal.WrongDirection, (h, m, o, _) => o.Send(new MasterChangedMessage(o.PlayerId))) },
        { "room messages before the hello", new(Refusal.BeforeHello, (h, m, o, _) =>
            { var stranger = h.Connect(); stranger.Send(RelayHarness.Stream(1001)); stranger.Send(new JoinRandomRoomMessage()); }) },
    };

    private static SetRoomPropertiesMessage Set(string key, TypedValue value) => new(new PropertyTable { { key, value } }, null);

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_refused_message_is_counted_and_the_room_still_relays_between_its_players(string name, Attack attack)
    {
        var h = new RelayHarness();
        var outsider = h.InLobby("outsider");
        var (master, other) = h.Room();
        // Clears the lobby messages, so that the empty check further down means the outsider
        // received nothing from the attack, not even an answer to its own message.
        outsider.Forget();
        h.Pump(TimeSpan.FromSeconds(5)); // buckets full again after the set-up

        attack.Run(h, master, other, outsider);
        h.Pump();

        Assert.True(h.Server.RefusedCount(attack.Expected) > 0, $"{name}: nothing counted as {attack.Expected}");
        // One log line is expected although the flood and the messages before the hello are
        // refused more than once, so refusals must not be logged one by one.
        Assert.Single(h.Log, l => l.Contains($": {RefusalNames.Of(attack.Expected)} (", StringComparison.Ordinal));
        bool flood = attack.Expected == Refusal.RateLimited;
        // The attacks that would show up at the master are load, creation, removal and call;
        // streams are checked apart because of the flood.
        Assert.DoesNotContain(master.Kinds(), k => k is MessageKind.LoadLevel or MessageKind.Instantiate or MessageKind.Destroy or MessageKind.Rpc);
        Assert.DoesNotContain(other.Kinds(), k => k is MessageKind.LoadLevel or MessageKind.Serialize or MessageKind.Rpc);
        // In the flood the streams within the burst are rightful and do reach the master, so this
        // check would fail there.
        if (!flood) Assert.DoesNotContain(MessageKind.Serialize, master.Kinds());
        Assert.Empty(outsider.Received);

        // the two players still hear each other
        h.Pump(TimeSpan.FromSeconds(5));
        // Comes after the pump, so streams left from the flood are gone and Single counts just the
        // two sent next. The five seconds before it let the sender's rate allowance refill.
        master.Forget();
        other.Forget();
        master.Send(RelayHarness.Stream(master.View(1), 0.25f));
        other.Send(RelayHarness.Stream(other.View(1), 0.75f));
        h.Pump();
        Assert.Equal(master.View(1), Assert.Single(other.All<SerializeMessage>()).ViewId);
        Assert.Equal(other.View(1), Assert.Single(master.All<SerializeMessage>()).ViewId);
    }

    [Fact]
    public void A_flood_passes_the_burst_and_refuses_the_rest()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        h.Pump(TimeSpan.FromSeconds(5));
        // Three times the burst: one third is relayed and two thirds are refused.
        int sent = 3 * Settings.MessageBurst;
        for (int i = 0; i < sent; i++) other.Send(RelayHarness.Stream(other.View(1)));
        // A zero pump keeps the clock still, so no allowance comes back while the flood is
        // handled.
        h.Pump(TimeSpan.Zero);
        int relayed = master.All<SerializeMessage>().Count;
        Assert.Equal(Settings.MessageBurst, relayed);
        Assert.Equal(sent - relayed, h.Server.RefusedCount(Refusal.RateLimited));

        // the cap refills with the server's clock: one second buys MessagesPerSecond more
        h.Pump(TimeSpan.FromSeconds(1));
        master.Forget();
        for (int i = 0; i < sent; i++) other.Send(RelayHarness.Stream(other.View(1)));
        h.Pump(TimeSpan.Zero);
        // The exact count holds because the first flood used up the allowance, leaving just what
        // one second brought back.
        Assert.Equal((int)Settings.MessagesPerSecond, master.All<SerializeMessage>().Count);
    }

    [Fact]
    public void A_client_that_keeps_sending_malformed_messages_is_disconnected_and_leaves_its_room()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        // One short of the limit, to show that the client is still connected right before it.
        for (int i = 0; i < Settings.MaxMalformed - 1; i++) other.SendRaw([0xEE]);
        h.Pump();
        Assert.True(other.Connected);
        // Malformed in another way, a stream cut off after one byte of its view id, yet it adds to
        // the same total and reaches the limit.
        other.SendRaw([(byte)MessageKind.Serialize, 1]);
        h.Pump();
        Assert.False(other.Connected);
        Assert.Equal(other.PlayerId, master.Last<PlayerLeftMessage>().PlayerId);
        Assert.Equal(1, h.Server.ConnectionCount);
        // The total for the player is logged when it goes, with the last message included in the
        // count.
        Assert.Contains($"refused player {other.PlayerId} in all: malformed {Settings.MaxMalformed}", h.Log);
    }

    [Fact]
    public void Objects_past_a_players_cap_are_refused_and_a_removal_makes_room_again()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        int cap = Settings.MaxObjectsPerPlayer;
        // Runs one past the cap, so exactly the last creation is refused.
        for (int n = 1; n <= cap + 1; n++)
        {
            other.Send(new InstantiateMessage(other.View(n), other.PlayerId, "cone", Vector3.Zero, Quaternion.Identity, 0, []));
            // A second between creations keeps the rate cap out of the way, so a refusal here
            // comes from the object cap.
            h.Pump(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(cap, master.All<InstantiateMessage>().Count);
        Assert.Equal(1, h.Server.RefusedCount(Refusal.OverLimit));

        // The removal is sent ahead of the creation and frees the place it needs. The view id is
        // the one refused before, so a refused creation must not use up its id.
        other.Send(new DestroyMessage(other.View(1)));
        other.Send(new InstantiateMessage(other.View(cap + 1), other.PlayerId, "cone", Vector3.Zero, Quaternion.Identity, 0, []));
        h.Pump();
        // The master's messages were not cleared: these are the first cap creations and the one
        // after the removal.
        Assert.Equal(cap + 1, master.All<InstantiateMessage>().Count);
    }

    [Fact]
    public void Refusals_that_a_fair_client_can_run_into_never_disconnect()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        // Each round earns two refusals, a stream on the master's view and a level load by a
        // non-master. Three times the malformed limit shows that these don't count towards a
        // disconnect.
        for (int i = 0; i < 3 * Settings.MaxMalformed; i++)
        {
            other.Send(RelayHarness.Stream(master.View(1)));
            other.Send(new LoadLevelMessage(1));
            h.Pump(TimeSpan.FromSeconds(1));
        }
        Assert.True(other.Connected);
        Assert.Equal(3 * Settings.MaxMalformed, h.Server.RefusedCount(Refusal.NotOwner));
    }
}
