/*
 * Checks how a relay address is read from "host:port" text and how settings are looked up in the
 * preference store. The refused cases put the port just outside its range on both sides, at 0 and
 * 65536. The last test gives one store both saved keys and an address for this run, then opens a
 * second store on the same directory to see which of them was saved.
 */
using Pitstake.Platform.Net;

namespace Pitstake.Tests.Net;

public class RelaySettingsTests
{
    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("relay.example.org:7000", "relay.example.org", 7000)]
    [InlineData("[::1]:6000", "[::1]", 6000)]
    public void An_address_reads_as_host_and_port(string text, string host, int port)
    {
        Assert.True(RelaySettings.TryParseAddress(text, out var s));
        Assert.Equal((host, port, "pitstake", "1"), (s.Host, s.Port, s.AppId, s.AppVersion));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData(":5055")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:50x")]
    public void A_bad_address_is_refused(string text) => Assert.False(RelaySettings.TryParseAddress(text, out _));

    [Fact]
    public void An_address_for_this_run_is_read_back_and_never_stored()
    {
        using var engine = TestEngine.Create();
        Assert.Equal(RelaySettings.Default, RelaySettings.FromPreferences(engine.Prefs));
        engine.Prefs.SetString(RelaySettings.HostKey, "10.0.0.2");
        engine.Prefs.SetInt(RelaySettings.PortKey, 6001);
        (RelaySettings.Default with { Host = "10.0.0.9", Port = 7001 }).UseForThisRun(engine.Prefs);
        var read = RelaySettings.FromPreferences(engine.Prefs);
        Assert.Equal(("10.0.0.9", 7001), (read.Host, read.Port));
        engine.Prefs.Flush();
        var reopened = new Platform.Storage.PreferenceStore(engine.ConfigDir, engine.Log);
        var stored = RelaySettings.FromPreferences(reopened);
        Assert.Equal(("10.0.0.2", 6001), (stored.Host, stored.Port));
    }
}
