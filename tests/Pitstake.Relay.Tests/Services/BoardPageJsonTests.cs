/*
 * Checks the JSON of board reads when several readers and several top counts hit the same
 * unchanged board. One test posts three scores, then reads with changing lengths as every player
 * and as someone without a score. The other sends awkward names through sign-up, score and board,
 * and expects them back unaltered.
 */
using System.Net;
using System.Text.Json;

namespace Pitstake.Relay.Tests.Services;

/// <summary>
/// Board reads share the page's JSON between changes: each reader still gets its own row, each top
/// count its own length, and names that need escaping come back as they were given.
/// </summary>
public sealed class BoardPageJsonTests
{
    [Theory]
    // between two changes, reads of different lengths alternate
    [InlineData("1 3 2 3 1 100 2")]
    [InlineData("50 1 50 5")]
    public async Task Reads_of_one_version_keep_their_own_length_and_own_row(string tops)
    {
        await using var rig = await ServicesRig.StartAsync();
        string[] names = ["Ann", "Bob", "Cid"];
        var credentials = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            credentials.Add((await rig.SignUpAsync(names[i])).Credential);
            // Scores are 100, 200 and 300 in sign-up order, so the board lists the names reversed:
            // Cid, Bob, Ann.
            Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credentials[i], 100 * (i + 1))).StatusCode);
        }
        string? stranger = (await rig.SignUpAsync("Dee")).Credential;

        foreach (int top in tops.Split(' ').Select(int.Parse))
        {
            // The loop runs one past the names on purpose: that last reader is Dee, who signed up
            // but never posted, so her own row must be null.
            for (int reader = 0; reader <= names.Length; reader++)
            {
                var board = await rig.BoardAsync(top, reader < names.Length ? credentials[reader] : stranger);
                // A top of 100 still gives just three entries, and a top of 1 still counts three
                // players.
                Assert.Equal(names.Reverse().Take(top), board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("displayName").GetString()));
                Assert.Equal(3, board.GetProperty("players").GetInt32());
                var me = board.GetProperty("me");
                // Reader 0 is Ann, with rank 3 - 0 = 3 and score 100; reader 2 is Cid, with rank 1
                // and score 300.
                if (reader == names.Length) Assert.Equal(JsonValueKind.Null, me.ValueKind);
                else Assert.Equal((names.Length - reader, 100L * (reader + 1)), (me.GetProperty("rank").GetInt32(), me.GetProperty("score").GetInt64()));
            }
        }
    }

    /// <summary>
    /// The last name looks like a piece of the page's own JSON, so it would upset any handling that
    /// searches the text for the reader's row.
    /// </summary>
    [Theory]
    [InlineData("Zoë \"Z\"")]
    [InlineData("<b>&amp;</b>")]
    [InlineData("back\\slash")]
    [InlineData("日本の車")]
    [InlineData("\"me\":null,")]
    public async Task A_name_that_needs_escaping_comes_back_as_given(string name)
    {
        await using var rig = await ServicesRig.StartAsync();
        var (credential, _) = await rig.SignUpAsync(name);
        Assert.Equal(HttpStatusCode.OK, (await rig.PostScoreAsync(credential, 700)).StatusCode);

        // Nothing changes between the two reads, so the second must match even if it is answered
        // from JSON kept by the first.
        for (int read = 0; read < 2; read++)
        {
            var board = await rig.BoardAsync(10, credential);
            Assert.Equal(name, Assert.Single(board.GetProperty("entries").EnumerateArray()).GetProperty("displayName").GetString());
            Assert.Equal(1, board.GetProperty("me").GetProperty("rank").GetInt32());
            Assert.Equal(1, board.GetProperty("players").GetInt32());
        }
    }
}
