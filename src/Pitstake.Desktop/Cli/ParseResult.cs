namespace Pitstake.Desktop.Cli;

/// <summary>Either options to run with, or the reason the command line was refused.</summary>
public sealed record ParseResult(CommandLineOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}
