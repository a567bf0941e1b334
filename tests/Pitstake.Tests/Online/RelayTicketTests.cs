using Pitstake.Game.content;
using Pitstake.Platform.Core;
using Pitstake.Server;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Services;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>
/// A signed-in player's race is credited on the server: the game asks the games service for a relay ticket and
/// its hello carries it. Without one, the race goes ahead all the same.
/// </summary>
public sealed class RelayTicketTests
{
    private sealed class Witness : IRaceWitness
    {
        public List<string> Redeemed { get; } = new();
        public List<(RaceRacer First, RaceRacer Second)> Races { get; } = new();

        public Guid? Redeem(string ticket)
        {
            Redeemed.Add(ticket);
            return ticket == FakeGamesServer.Ticket ? PlayerId : null;
        }

        public void Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake) => Races.Add((first, second));

        public void Called(string roomId, RaceRacer caller) { }
    }

    private static readonly Guid PlayerId = Guid.Parse("5a8f0c1e-0000-4000-8000-000000000001");

    private static OnlineRig Rig(FakeGamesServer games, Witness witness, bool signedIn) =>
        new(100, withOpponent: true, witness: witness,
            services: engine => engine.Services.Set(new GamesServiceClient(engine, new Uri("http://games.test/"), games)),
            beforeMenu: dataDir =>
            {
                if (signedIn) Assert.True(new CredentialFile(dataDir).Write(FakeGamesServer.Credential));
            });

    [Theory]
    // Signed in: the ticket goes in the hello and the server knows whose race it carried.
    [InlineData(true, 200, true)]
    // The ticket refused or not answered: the race is carried uncredited.
    [InlineData(true, 503, false)]
    [InlineData(true, 0, false)]
    // Signed out: nothing is asked of the games service.
    [InlineData(false, 200, false)]
    public void The_race_is_credited_only_with_a_ticket_and_goes_ahead_either_way(bool signedIn, int ticketStatus, bool credited)
    {
        var games = new FakeGamesServer { TicketStatus = ticketStatus };
        var witness = new Witness();
        using var rig = Rig(games, witness, signedIn);
        rig.Engine.Step();
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene != MenuScene.Name);
        rig.StepUntil(() => witness.Races.Count > 0);

        Assert.Equal(signedIn ? 1 : 0, games.To("POST", "/v1/relay-tickets").Count());
        Assert.Equal(credited ? [FakeGamesServer.Ticket] : Array.Empty<string>(), witness.Redeemed);
        var (first, second) = Assert.Single(witness.Races);
        // The game made the room, so it is the first racer; the other player sent no ticket.
        Assert.Equal(credited ? PlayerId : null, first.PlayerId);
        Assert.Null(second.PlayerId);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Text.Contains(FakeGamesServer.Ticket, StringComparison.Ordinal));
        if (signedIn && !credited) Assert.True(rig.Engine.Log.Contains("no relay ticket", LogLevel.Warning));
    }

    [Fact]
    public void A_disconnect_while_the_ticket_is_on_its_way_calls_the_connect_off()
    {
        var games = new FakeGamesServer();
        using var rig = Rig(games, new Witness(), signedIn: true);
        rig.Engine.Step();
        rig.Lobby.connect();
        rig.Lobby.disconnect();
        rig.RunFor(2);
        Assert.False(rig.Relay.IsConnected);
        Assert.Null(rig.Relay.Ticket);
    }
}
