/*
 * Tests ExpiringMap and, after it, the relay tickets, whose lifetime and cap follow similar rules.
 * Both are given a ManualClock, so entries age only when a test advances it and the exact moment
 * of expiry can be checked.
 */
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class ExpiringMapTests
{
    private static readonly TimeSpan Life = TimeSpan.FromSeconds(60);

    [Fact]
    public void Entries_leave_as_their_time_runs_out_and_past_capacity_the_oldest_go_first()
    {
        var clock = new ManualClock();
        var left = new List<int>();
        // Left is called with the key of an entry that expires or is pushed out; the list keeps
        // those keys in the order they went.
        var map = new ExpiringMap<int, string>(Life, 3, clock) { Left = (key, _) => left.Add(key) };
        Assert.True(map.TryAdd(1, "a"));
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.True(map.TryAdd(2, "b"));
        Assert.False(map.TryAdd(2, "again"));

        clock.Advance(TimeSpan.FromSeconds(30));
        // Key 1 is exactly 60 seconds old and already counts as expired, while key 2 has 30
        // seconds left and still holds "b", untouched by the refused second add.
        Assert.False(map.TryGet(1, out _));
        Assert.True(map.TryGet(2, out string b));
        Assert.Equal("b", b);

        map.TryAdd(3, "c");
        map.TryAdd(4, "d");
        map.TryAdd(5, "e");
        // Key 1 ran out of time. Keys 2, 3 and 4 then filled the three places, so adding 5 pushed
        // out 2, the oldest.
        Assert.Equal([1, 2], left);
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void Entries_taken_out_early_do_not_pile_up_in_the_queue()
    {
        var clock = new ManualClock();
        var map = new ExpiringMap<int, int>(Life, 100, clock);
        // This entry stays live at the old end of the queue, so dropping dead entries from the
        // front alone could never clear the removed ones behind it.
        map.TryAdd(-1, 0);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.True(map.TryAdd(i, i));
            Assert.True(map.TryRemove(i, out _));
        }

        // The lower bound is the live entry's own place. The upper one, twice the capacity, is far
        // below the 10,000 that were added and removed.
        Assert.InRange(map.Queued, 1, 200);
        Assert.True(map.TryGet(-1, out _));
    }

    /// <summary>
    /// Steps run from left to right. In the last row the first three tickets expire at 60 seconds,
    /// leaving three, and five more make the eight that are allowed.
    /// </summary>
    [Theory]
    // a player's unused tickets are capped; using one or letting them expire frees a place
    [InlineData("issue 8 | refused", 8)]
    [InlineData("issue 8 | redeem 1 | issue 1 | refused", 8)]
    [InlineData("issue 8 | wait 60 | issue 8 | refused", 8)]
    [InlineData("issue 3 | wait 30 | issue 3 | wait 30 | issue 5 | refused", 8)]
    public void A_players_unused_tickets_are_capped_and_free_as_they_are_used_or_expire(string steps, int live)
    {
        var clock = new ManualClock();
        var tickets = new RelayTickets(clock);
        var player = Guid.NewGuid();
        var held = new Queue<string>();
        foreach (string step in steps.Split(" | "))
        {
            string[] words = step.Split(' ');
            switch (words[0])
            {
                case "issue":
                    for (int i = 0; i < int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture); i++)
                        held.Enqueue(tickets.Issue(player) ?? throw new Xunit.Sdk.XunitException($"{step}: ticket {i} refused"));
                    break;
                case "redeem":
                    // Takes the oldest ticket held. Expired tickets stay in this queue, so a
                    // redeem placed after a long wait would draw one of those and fail.
                    Assert.Equal(player, tickets.Redeem(held.Dequeue()));
                    break;
                case "wait":
                    clock.Advance(TimeSpan.FromSeconds(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)));
                    break;
                case "refused":
                    Assert.Null(tickets.Issue(player));
                    break;
            }
        }

        Assert.Equal(live, tickets.Live);
        // The cap belongs to the player, so somebody else still gets a ticket.
        Assert.NotNull(tickets.Issue(Guid.NewGuid()));
    }

    [Fact]
    public void A_ticket_is_redeemed_once_and_not_after_it_expired()
    {
        var clock = new ManualClock();
        var tickets = new RelayTickets(clock);
        var player = Guid.NewGuid();
        string once = tickets.Issue(player)!;
        string late = tickets.Issue(player)!;

        Assert.Equal(player, tickets.Redeem(once));
        Assert.Null(tickets.Redeem(once));
        // Advances by exactly the lifetime, at which a ticket is already worthless.
        clock.Advance(RelayTickets.Lifetime);
        Assert.Null(tickets.Redeem(late));
        Assert.Equal(0, tickets.Live);
    }
}
