namespace Pitstake.Desktop.Cli;

/// <summary>
/// One row of an executable's option table: how the option is written, the placeholder of its value (null for
/// a flag), its help as the usage text wraps it, its fuller account for docs/command-line.md (Markdown, one
/// line), and how it changes the options being read.
/// </summary>
public sealed record CliOption<TOptions>(string Name, string? ValueName, IReadOnlyList<string> Help, string Doc,
    Func<TOptions, OptionArgument, TOptions> Read)
{
    /// <summary>A short spelling that means the same (-h for --help); null when there is none.</summary>
    public string? Alias { get; init; }

    public bool IsFlag => ValueName is null;

    /// <summary>The option as the usage text and the documentation show it: "--scene NAME", "--help, -h".</summary>
    public string Synopsis => (ValueName is null ? Name : $"{Name} {ValueName}") + (Alias is null ? "" : $", {Alias}");
}
