/*
 * Holds the option table, the usage text, the docs page and the parser to one another. Two tests
 * read the game's own GameOptions.Table: one compares its Markdown with the marked section of
 * docs/command-line.md, the other looks up each row in the usage text and the table and parses it.
 * The remaining tests use Small, a three-row table whose usage text, Markdown and parse results
 * are spelled out in full. The docs are found by walking up from the test binaries, so the tests
 * have to run from inside a checkout.
 */
using Pitstake.Desktop.Cli;

namespace Pitstake.Tests.Desktop;

public class OptionTableTests
{
    private const string Begin = "<!-- game options -->";
    private const string End = "<!-- /game options -->";

    [Fact]
    public void The_docs_list_the_game_options_as_the_table_has_them()
    {
        // Line breaks are brought to \n first, or a checkout with \r\n would differ from the table
        // on each line.
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "command-line.md")).Replace("\r\n", "\n");
        int begin = doc.IndexOf(Begin, StringComparison.Ordinal), end = doc.IndexOf(End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, $"docs/command-line.md has no {Begin} … {End} section");
        // Trimming drops only the line breaks beside the two markers; a blank line inside the
        // table still counts as a difference.
        string[] shown = doc[(begin + Begin.Length)..end].Trim('\n').Split('\n');
        string expected = GameOptions.Table.Markdown().TrimEnd('\n');
        string[] wanted = expected.Split('\n');

        int first = Enumerable.Range(0, Math.Max(shown.Length, wanted.Length))
            .FirstOrDefault(i => i >= shown.Length || i >= wanted.Length || shown[i] != wanted[i], -1);
        Assert.True(first < 0,
            $"docs/command-line.md's game options differ from GameOptions.Table at line {first + 1} of the section:\n"
            + $"  doc:   {(first >= 0 && first < shown.Length ? shown[first] : "(nothing)")}\n"
            + $"  table: {(first >= 0 && first < wanted.Length ? wanted[first] : "(nothing)")}\n"
            + $"The section between the markers should read:\n{expected}");
    }

    [Fact]
    public void Every_row_is_in_the_usage_text_and_the_docs_table_once_and_the_parser_knows_it()
    {
        var usage = CommandLine.Usage.Split('\n');
        var doc = GameOptions.Table.Markdown().Split('\n');
        foreach (var option in GameOptions.Table.Options)
        {
            // The space after the synopsis stops a name that begins another from matching its
            // line. Only the first help line is looked for, since further ones stand on lines of
            // their own.
            Assert.Single(usage, l => l.StartsWith($"  {option.Synopsis} ", StringComparison.Ordinal) && l.EndsWith(option.Help[0], StringComparison.Ordinal));
            // The synopsis is cut at the comma because each spelling has its own backticks:
            // "--loud, -l" is looked up as `--loud`.
            Assert.Single(doc, l => l.StartsWith($"| `{option.Synopsis.Split(", ")[0]}`", StringComparison.Ordinal));
            // An option given without its value may be refused for that, so only the
            // unknown-option message fails the test.
            var r = CommandLine.Parse(option.Alias is { } alias ? [alias] : [option.Name]);
            Assert.DoesNotContain("unknown option", r.Error ?? "");
        }
        Assert.Equal(GameOptions.Table.Options.Count(), GameOptions.Table.Options.Select(o => o.Name).Distinct().Count());
    }

    /// <summary>
    /// A record, so one Assert.Equal compares the whole result by value.
    /// </summary>
    private sealed record Picked(string? Word = null, bool Loud = false);

    /// <summary>
    /// Each row brings a layout case: help on two lines, a name too long for the column, and a
    /// switch with an alias and a pipe in its docs text.
    /// </summary>
    private static readonly OptionTable<Picked> Small = new("Usage: small",
    [
        new("Things",
        [
            new CliOption<Picked>("--word", "W", ["a word", "on two lines"], "a word",
                (o, a) => o with { Word = OptionValues.Text(a) }),
            new CliOption<Picked>("--a-very-long-option-name", "VALUE", ["still apart"], "long",
                (o, a) => o with { Word = a.Value }),
            new CliOption<Picked>("--loud", null, ["shout"], "shout | loudly", (o, _) => o with { Loud = true }) { Alias = "-l" },
        ]),
    ],
    ["The end."]);

    [Fact]
    public void The_usage_text_wraps_each_help_under_its_column_and_keeps_long_names_apart()
    {
        // Help starts 24 characters in. "  --word W" takes 10 and is padded with 14 spaces; the
        // long name already takes 33, so two spaces part it from its help.
        Assert.Equal(string.Join('\n',
            "Usage: small",
            "",
            "Things:",
            "  --word W              a word",
            "                        on two lines",
            "  --a-very-long-option-name VALUE  still apart",
            "  --loud, -l            shout",
            "",
            "The end."), Small.Usage());
        // The pipe in the last row is escaped, as a bare one would end the table cell. The closing
        // empty string stands for the final line break.
        Assert.Equal(string.Join('\n',
            "| option | meaning |",
            "|---|---|",
            "| `--word W` | a word |",
            "| `--a-very-long-option-name VALUE` | long |",
            "| `--loud`, `-l` | shout \\| loudly |",
            ""), Small.Markdown());
    }

    /// <summary>
    /// A value may start with a dash, as -5 and -- do, but a known option after --word means the
    /// value is missing. An empty value after = is refused with a message of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--word", "hi" }, "hi", false, null)]
    [InlineData(new[] { "--word=hi", "-l" }, "hi", true, null)]
    [InlineData(new[] { "--word", "-5" }, "-5", false, null)]
    [InlineData(new[] { "--word", "--" }, "--", false, null)]
    [InlineData(new[] { "--word", "--loud" }, null, false, "--word needs a value")]
    [InlineData(new[] { "--word=" }, null, false, "--word needs a non-empty value")]
    [InlineData(new[] { "--loud=yes" }, null, false, "--loud takes no value")]
    [InlineData(new[] { "-l", "--loud" }, null, false, "--loud is given twice")]
    [InlineData(new[] { "--quiet" }, null, false, "unknown option '--quiet'")]
    [InlineData(new[] { "-q" }, null, false, "unexpected argument '-q'")]
    public void Arguments_are_read_by_the_rows(string[] args, string? word, bool loud, string? error)
    {
        var picked = Small.Parse(args, new Picked(), out var refused, out _);

        Assert.Equal(error, refused);
        // A refusal gives null, not the options read up to the bad argument.
        if (error is null) Assert.Equal(new Picked(word, loud), picked);
        else Assert.Null(picked);
    }

    private static string RepositoryRoot()
    {
        // Parent is null above the drive's root, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pitstake.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Pitstake.sln above {AppContext.BaseDirectory}.");
    }
}
