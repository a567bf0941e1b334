using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Server;

/// <summary>
/// What a player says about itself in a version 3 hello reaches the room's version 3 members, whichever of the
/// two came in first; older clients are told nothing new and play on as before.
/// </summary>
public sealed class PlayerPropertiesTests
{
    private static PropertyTable Computer() => new() { { "kind", TypedValue.String("computer driver") } };

    private static TestPlayer Hello(RelayHarness h, string name, byte version, PropertyTable? properties = null)
    {
        var player = h.Connect();
        player.Send(new HelloMessage("pitstake", "1", version, name, null, properties));
        player.Send(new JoinLobbyMessage());
        h.Pump();
        Assert.Single(player.All<WelcomeMessage>());
        return player;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_computer_drivers_kind_reaches_a_creator_of_version_3_and_an_older_one_plays_on(byte creatorVersion)
    {
        var h = new RelayHarness();
        var creator = Hello(h, "person", creatorVersion);
        creator.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump();
        var bot = Hello(h, "bot", ProtocolVersion.Current, Computer());
        bot.Send(new JoinRandomRoomMessage());
        h.Pump();

        var told = creator.All<PlayerPropertiesMessage>();
        if (creatorVersion >= 3)
        {
            var said = Assert.Single(told);
            Assert.Equal(bot.PlayerId, said.PlayerId);
            Assert.True(said.Properties.TryGet("kind", out var kind) && kind == TypedValue.String("computer driver"));
            // the player is known first, then what it is
            var kinds = creator.Kinds();
            Assert.True(kinds.IndexOf(MessageKind.PlayerEntered) < kinds.IndexOf(MessageKind.PlayerProperties));
        }
        else
        {
            Assert.Empty(told);
        }
        // the creator said nothing about itself, so the bot is told nothing
        Assert.Empty(bot.All<PlayerPropertiesMessage>());

        // and the race plays as before, both ways
        creator.Send(new LoadLevelMessage(2));
        h.Pump();
        creator.Send(RelayHarness.Stream(creator.View(1)));
        bot.Send(RelayHarness.Stream(bot.View(1)));
        h.Pump();
        Assert.Single(bot.All<SerializeMessage>());
        Assert.Single(creator.All<SerializeMessage>());
        Assert.Equal(0, h.Server.RefusedTotal);
    }

    [Fact]
    public void A_joiner_is_told_the_kind_of_a_member_already_in()
    {
        var h = new RelayHarness();
        var first = Hello(h, "first", ProtocolVersion.Current, Computer());
        first.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump();
        var joiner = Hello(h, "joiner", ProtocolVersion.Current);
        joiner.Send(new JoinRandomRoomMessage());
        h.Pump();
        var said = Assert.Single(joiner.All<PlayerPropertiesMessage>());
        Assert.Equal(first.PlayerId, said.PlayerId);
        var kinds = joiner.Kinds();
        Assert.True(kinds.IndexOf(MessageKind.JoinedRoom) < kinds.IndexOf(MessageKind.PlayerProperties));
        Assert.Empty(first.All<PlayerPropertiesMessage>());
    }
}
