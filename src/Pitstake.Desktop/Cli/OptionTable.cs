using System.Text;

namespace Pitstake.Desktop.Cli;

/// <summary>
/// An executable's options in one place: the same rows make the usage text, read the command line and write the
/// options' part of docs/command-line.md, so the three cannot drift apart.
/// </summary>
public sealed class OptionTable<TOptions>(string header, IReadOnlyList<CliSection<TOptions>> sections, IReadOnlyList<string> footer)
    where TOptions : class
{
    /// <summary>Where the usage text's help column starts, after the two-space indent.</summary>
    public const int HelpColumn = 22;

    public IReadOnlyList<CliSection<TOptions>> Sections { get; } = sections;

    public IEnumerable<CliOption<TOptions>> Options => Sections.SelectMany(s => s.Options);

    public CliOption<TOptions>? Find(string name) => Options.FirstOrDefault(o => o.Name == name);

    /// <summary>The text --help prints and a refused command line ends with.</summary>
    public string Usage()
    {
        var lines = new List<string> { header, "" };
        foreach (var section in Sections)
        {
            lines.Add(section.Title + ":");
            foreach (var option in section.Options)
            {
                string synopsis = "  " + option.Synopsis.PadRight(Math.Max(HelpColumn, option.Synopsis.Length + 2));
                for (int i = 0; i < option.Help.Count; i++)
                    lines.Add((i == 0 ? synopsis : new string(' ', synopsis.Length)) + option.Help[i]);
            }
            lines.Add("");
        }
        lines.AddRange(footer);
        return string.Join('\n', lines);
    }

    /// <summary>The options as a Markdown table, in the order of the usage text, each with its fuller account.</summary>
    public string Markdown()
    {
        var text = new StringBuilder("| option | meaning |\n|---|---|\n");
        foreach (var option in Options)
        {
            string synopsis = string.Join(", ", option.Synopsis.Split(", ").Select(s => $"`{s}`"));
            text.Append("| ").Append(synopsis).Append(" | ").Append(option.Doc.Replace("|", "\\|")).Append(" |\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads <paramref name="args"/> onto <paramref name="start"/>, option by option; null with the reason for the
    /// first argument refused. A value goes after the name or after "="; <paramref name="seen"/> holds the names
    /// given, aliases read as the name they stand for, for checks between options.
    /// </summary>
    public TOptions? Parse(IReadOnlyList<string> args, TOptions start, out string? error, out IReadOnlySet<string> seen)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        seen = given;
        error = null;
        var o = start;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (Options.FirstOrDefault(x => x.Alias == name) is { } aliased) name = aliased.Name;
            if (!name.StartsWith("--", StringComparison.Ordinal)) return Fail($"unexpected argument '{arg}'", out error);
            if (!given.Add(name)) return Fail($"{name} is given twice", out error);
            if (Find(name) is not { } option) return Fail($"unknown option '{name}'", out error);

            string value;
            if (option.IsFlag)
            {
                if (inlineValue is not null) return Fail($"{name} takes no value", out error);
                value = "";
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            // The next argument is this one's value unless it is an option itself ("-5" and "--" are values).
            else if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            {
                value = args[++i];
            }
            else
            {
                return Fail($"{name} needs a value", out error);
            }

            var argument = new OptionArgument(name, value);
            o = option.Read(o, argument);
            if (argument.Error is not null) return Fail(argument.Error, out error);
        }
        return o;
    }

    private static TOptions? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
