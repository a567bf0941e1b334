using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Server;

/// <summary>Names are shown to the other player and written to the log: they say what they show, and forge nothing.</summary>
public sealed class PlayerNameTests
{
    public static TheoryData<string, string, string?> Names() => new()
    {
        { "plain", "Ann", "Ann" },
        { "decomposed accents, composed", "Ze\u0301lie", "Z\u00e9lie" },
        { "marks in any order, composed", "a\u0323\u0302 o\u0302\u0323", "\u1EAD \u1ED9" },
        { "Hangul letters, composed", "\u1112\u1161\u11AB", "\uD55C" },
        { "spaces gathered", "  Ann   Lee ", "Ann Lee" },
        { "a zero-width joiner taken out", "A\u200Dnn", "Ann" },
        { "a direction override taken out", "\u202Enna", "nna" },
        { "a newline that would forge a log line", "Ann\nrefused player 1: malformed", "Ann refused player 1: malformed" },
        { "an emoji kept whole", "Ann \U0001F3CE", "Ann \U0001F3CE" },
        { "a long name cut at a whole character", new string('x', 31) + "\U0001F3CE", new string('x', 31) },
        { "zero-width only", "\u200B\u200C\u200D\uFEFF", null },
        { "direction marks only", "\u202E\u2066\u200F", null },
        { "control characters only", "\u0007\u001B\u007F", null },
        { "fillers that draw nothing", "\u3164\u115F\u2800", null },
        { "spaces only", " \u00A0\u3000 ", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_kept_cleaned_or_refused_when_nothing_visible_is_left(string what, string sent, string? kept)
    {
        var h = new RelayHarness();
        var player = h.Connect();
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, sent));
        player.Send(new JoinLobbyMessage());
        h.Pump(TimeSpan.FromSeconds(1));

        Assert.All(h.Log, l => Assert.DoesNotContain('\n', l));
        Assert.All(h.Log, l => Assert.DoesNotContain('\u202E', l));
        if (kept is null)
        {
            Assert.Contains(player.All<RefusedMessage>(), r => r.Reason.Contains("nothing visible", StringComparison.Ordinal));
            Assert.Empty(player.All<WelcomeMessage>());
            return;
        }
        Assert.Single(player.All<WelcomeMessage>());
        player.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump();
        Assert.Equal(kept, Assert.Single(player.Last<JoinedRoomMessage>().Players).Name);
        Assert.Contains(h.Log, l => l.Contains($"'{kept}'", StringComparison.Ordinal));
        Assert.NotNull(what);
    }

    [Fact]
    public void A_value_from_a_client_cannot_break_a_log_line()
    {
        var h = new RelayHarness();
        var player = h.Connect();
        player.Send(new HelloMessage("pitstake\nhello connection 9 is player 9 'admin'", "1", ProtocolVersion.Current, "x"));
        h.Pump(TimeSpan.FromSeconds(1));

        var line = Assert.Single(h.Log, l => l.StartsWith("refused hello", StringComparison.Ordinal));
        Assert.Contains("pitstake\\nhello connection 9", line, StringComparison.Ordinal);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("hello connection 9", StringComparison.Ordinal));
    }
}
