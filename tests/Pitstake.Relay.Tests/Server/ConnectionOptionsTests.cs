/*
 * Passes connection-limit options to CommandLine.Parse and checks the settings that come out, or
 * the error naming the option when a value is bad.
 */
using Pitstake.Server.Cli;

namespace Pitstake.Relay.Tests.Server;

public sealed class ConnectionOptionsTests
{
    [Fact]
    public void The_connection_limits_are_read_from_the_command_line()
    {
        var options = CommandLine.Parse(["--per-address", "4", "--connect-rate", "3,7", "--pending", "100,5,2", "--unacked", "64", "--splits", "2,50"],
            out string? error, out _);
        Assert.Null(error);
        var s = options!.Settings;
        // Comma-separated values fill their settings by position: 3,7 is 3 connects a second with
        // a burst of 7, and in 100,5,2 the last part is a timeout in seconds.
        Assert.Equal((4, 3.0, 7), (s.MaxConnectionsPerAddress, s.ConnectsPerAddressPerSecond, s.ConnectBurstPerAddress));
        Assert.Equal((100, 5, TimeSpan.FromSeconds(2)), (s.MaxPendingConnects, s.MaxPendingPerAddress, s.PendingTimeout));
        Assert.Equal((64, 2, 50), (s.MaxUnacknowledgedMessages, s.MaxUnfinishedSplitPerConnection, s.MaxUnfinishedSplitTotal));
    }

    /// <summary>
    /// Covers a zero or negative limit, too few parts, a zero inside a list and a part that is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("--per-address", "0")]
    [InlineData("--connect-rate", "3")]
    [InlineData("--pending", "100,5")]
    [InlineData("--pending", "100,0,2")]
    [InlineData("--unacked", "-1")]
    [InlineData("--splits", "2,x")]
    public void A_bad_limit_is_refused_with_its_name(string option, string value)
    {
        Assert.Null(CommandLine.Parse([option, value], out string? error, out _));
        Assert.Contains(option, error);
    }
}
