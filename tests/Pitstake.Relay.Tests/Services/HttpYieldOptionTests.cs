/*
 * Parses command lines to check that --http-yield sets YieldToRelay, which is on when the option
 * is absent.
 */
using Pitstake.Server.Cli;

namespace Pitstake.Relay.Tests.Services;

public sealed class HttpYieldOptionTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--http-yield", "no" }, false)]
    [InlineData(new[] { "--http-yield", "yes", "--http-port", "0" }, true)]
    public void The_server_yields_to_the_relay_unless_told_not_to(string[] args, bool yields)
    {
        var options = CommandLine.Parse(args, out string? error, out _);

        Assert.Null(error);
        Assert.Equal(yields, options!.Services.YieldToRelay);
    }

    [Fact]
    public void Any_other_value_is_refused()
    {
        // A value other than those accepted gives no options at all, and the error names the
        // option at fault.
        Assert.Null(CommandLine.Parse(["--http-yield", "maybe"], out string? error, out _));
        Assert.Contains("--http-yield", error);
    }
}
