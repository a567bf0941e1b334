namespace Pitstake.Desktop.Cli;

/// <summary>A titled group of options, shown together in the usage text and the documentation.</summary>
public sealed record CliSection<TOptions>(string Title, IReadOnlyList<CliOption<TOptions>> Options);
