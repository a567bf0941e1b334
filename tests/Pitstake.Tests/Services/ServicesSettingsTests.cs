/*
 * Checks how the games service's address is understood from its two sources, the stored preference
 * and the command line. Each case feeds one text in and compares the resulting base address, with
 * its closing slash, or the switched-off state.
 */
using Pitstake.Desktop.Cli;
using Pitstake.Services.Client.Games;
using Pitstake.Tests.Storage;

namespace Pitstake.Tests.Services;

/// <summary>The games service's address: stored, given for one run, or switched off.</summary>
public sealed class ServicesSettingsTests
{
    [Theory]
    [InlineData(null, "http://127.0.0.1:5056/")]                        // nothing stored
    [InlineData("https://games.example.net", "https://games.example.net/")]
    [InlineData("http://10.0.0.2:8080/api", "http://10.0.0.2:8080/api/")] // the API lives under the path
    [InlineData("ftp://10.0.0.2/", "http://127.0.0.1:5056/")]           // not http: the default
    [InlineData("nonsense", "http://127.0.0.1:5056/")]
    [InlineData("OFF", null)]
    public void The_stored_address_is_read_as_an_http_base_or_off(string? stored, string? expected)
    {
        using var folder = new TempFolder();
        using var engine = folder.NewEngine();
        if (stored is not null) engine.Prefs.SetString(ServicesSettings.UrlKey, stored);

        // Switched off comes back as null, and the ?. carries that null through to match the OFF
        // row.
        Assert.Equal(expected, ServicesSettings.FromPreferences(engine.Prefs)?.ToString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:6000", "http://127.0.0.1:6000/")]
    [InlineData("off", "off")]
    public void Services_on_the_command_line_is_for_this_run_only(string given, string held)
    {
        var parsed = CommandLine.Parse(["--services", given]);
        Assert.Null(parsed.Error);
        Assert.Equal(held, parsed.Options!.Services);
    }

    /// <summary>
    /// Unlike a stored value, which falls back to the default, a bad argument ends in an error.
    /// Contains also fails on a null error, so this proves that one was set and that it names the
    /// option.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5056")]
    [InlineData("udp://127.0.0.1:5056")]
    [InlineData("")]
    public void A_services_value_that_is_no_http_address_is_refused(string given) =>
        Assert.Contains("--services", CommandLine.Parse(["--services", given]).Error);
}
