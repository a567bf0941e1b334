/*
 * Plays races over a relay harness with a RaceRecorder as its witness, then reads the board from
 * the services rig to see who was credited with an online win. Each test signs players up, trades
 * a credential for a relay ticket, and puts that ticket in the hello of a relay connection. The
 * recorder is built on the rig's own store, tickets and clock, which ties the relay's players to
 * the accounts on the board. After sending, the tests pump the relay, and they drain the recorder
 * before reading the board.
 */
using System.Net;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Relay.Tests.Server;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;
using Pitstake.Server.Tracks;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(BackendsGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class WitnessedRaceTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    public enum CallerHello { FreshTicket, UsedTicket, MadeUpTicket, VersionOneWithoutTicket }

    /// <summary>
    /// The status is asserted before the body is read, so a refused request fails here and not
    /// later as a missing ticket.
    /// </summary>
    private static async Task<string> TicketAsync(ServicesRig rig, string credential)
    {
        var response = await rig.SendAsync(HttpMethod.Post, "/v1/relay-tickets", credential);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await ServicesRig.Json(response)).GetProperty("ticket").GetString()!;
    }

    /// <summary>
    /// Sends the hello and the lobby join together and pumps once for both. It asserts nothing
    /// about the answer, so callers must check for themselves that the player got in.
    /// </summary>
    private static TestPlayer Hello(RelayHarness relay, HelloMessage hello)
    {
        var player = relay.Connect();
        player.Send(hello);
        player.Send(new JoinLobbyMessage());
        relay.Pump();
        return player;
    }

    /// <summary>
    /// The number is the wins Bob should end with. Each row is crossed with the store kinds, and
    /// only an unspent, issued ticket earns the 1.
    /// </summary>
    public static TheoryData<ServicesRig.StoreKind, CallerHello, int> Hellos() => ServicesRig.Cross(new TheoryData<CallerHello, int>
    {
        { CallerHello.FreshTicket, 1 },
        { CallerHello.UsedTicket, 0 },
        { CallerHello.MadeUpTicket, 0 },
        { CallerHello.VersionOneWithoutTicket, 0 },
    });

    [SkippableTheory]
    [MemberData(nameof(Hellos))]
    public async Task A_witnessed_win_counts_as_an_online_win_of_the_ticket_holder(ServicesRig.StoreKind kind, CallerHello how, int bobWins)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (ann, _) = await rig.SignUpAsync("Ann");
        var (bob, _) = await rig.SignUpAsync("Bob");
        await rig.PostScoreAsync(ann, 200);
        await rig.PostScoreAsync(bob, 100);
        using var recorder = new RaceRecorder(rig.Store!, rig.Tickets!, rig.Clock);
        var relay = new RelayHarness(witness: recorder);

        string bobTicket = await TicketAsync(rig, bob);
        // spent once already, as by an earlier connection
        if (how == CallerHello.UsedTicket) Assert.NotNull(await rig.Tickets!.RedeemAsync(bobTicket));
        // Ann's ticket is fresh in each case, so her expected 0 comes from losing the race and not
        // from being unknown.
        var master = Hello(relay, new HelloMessage("pitstake", "1", ProtocolVersion.Current, "ann", await TicketAsync(rig, ann)));
        master.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable { { "track", TypedValue.Int(2) }, { "pit", TypedValue.Int(300) } }));
        relay.Pump();
        // The last arm serves both the fresh and the used case: the ticket string is the same, and
        // only the redemption above sets them apart.
        var other = Hello(relay, how switch
        {
            CallerHello.VersionOneWithoutTicket => new HelloMessage("pitstake", "1", ProtocolVersion.Oldest, "bob"),
            CallerHello.MadeUpTicket => new HelloMessage("pitstake", "1", ProtocolVersion.Current, "bob", Credentials.NewCredential()),
            _ => new HelloMessage("pitstake", "1", ProtocolVersion.Current, "bob", bobTicket),
        });
        other.Send(new JoinRandomRoomMessage());
        relay.Pump();
        // Bob gets into the room whatever his hello carried, so a bad ticket costs him the credit
        // but not the race.
        Assert.Single(other.All<JoinedRoomMessage>());

        master.Send(new LoadLevelMessage(2));
        relay.Pump();
        // Bob's car is first over the line; Ann's game claims the win all the same
        RaceDrive.Drive(relay, RaceTracks.Shipped.AtScene(2)!, new(master, 40f), new(other, 50f));
        master.Send(new RpcMessage(master.View(1), "ChatMessage", RpcReceivers.All, [TypedValue.String("ann won")]));
        relay.Pump();
        recorder.Drain();

        // Ann's claim did reach Bob, so her 0 below is not down to a lost message.
        Assert.Single(other.All<RpcMessage>());
        var entries = (await rig.BoardAsync(10)).GetProperty("entries").EnumerateArray()
            .ToDictionary(e => e.GetProperty("displayName").GetString()!, e => e.GetProperty("onlineWins").GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["Ann"] = 0, ["Bob"] = bobWins }, entries);
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task Each_level_load_is_a_new_race_with_one_win_at_most(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var (ann, _) = await rig.SignUpAsync("Ann");
        await rig.PostScoreAsync(ann, 200);
        using var recorder = new RaceRecorder(rig.Store!, rig.Tickets!, rig.Clock);
        var relay = new RelayHarness(witness: recorder);
        var master = Hello(relay, new HelloMessage("pitstake", "1", ProtocolVersion.Current, "ann", await TicketAsync(rig, ann)));
        master.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable { { "track", TypedValue.Int(2) } }));
        relay.Pump();
        // The guest shows no ticket, so only Ann has an account here to be credited.
        var other = Hello(relay, new HelloMessage("pitstake", "1", ProtocolVersion.Current, "guest"));
        other.Send(new JoinRandomRoomMessage());
        relay.Pump();

        // a call before any level is loaded is no race
        master.Send(new RpcMessage(master.View(1), "ChatMessage", RpcReceivers.All, []));
        for (int race = 0; race < 3; race++)
        {
            master.Send(new LoadLevelMessage(2));
            relay.Pump();
            // a call alone wins nothing
            master.Send(new RpcMessage(master.View(1), "ChatMessage", RpcReceivers.All, []));
            relay.Pump();
            // Ann wins at 50 against 45 in races 0 and 1. Race 2 is loaded and called but not
            // driven.
            if (race < 2) RaceDrive.DriveTo(relay, RaceTracks.Shipped.AtScene(2)!, 40f, new(master, 50f), new(other, 45f));
        }
        recorder.Drain();

        var me = (await rig.BoardAsync(10, ann)).GetProperty("me");
        // Three loads with two drives give 2. A 3 would mean a call alone had counted, and a 1
        // that a later load had not opened a new race.
        Assert.Equal(2, me.GetProperty("onlineWins").GetInt32());
    }
}
