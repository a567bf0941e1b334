using Pitstake.Platform.Storage;

namespace Pitstake.Services.Client.Games;

/// <summary>Where the Pitstake server's HTTP API is: stored as "services.url", or given for one run.</summary>
public static class ServicesSettings
{
    public const string UrlKey = "services.url";
    public const string DefaultUrl = "http://127.0.0.1:5056";

    /// <summary>The value that switches the games service off: no sign-in question, nothing sent.</summary>
    public const string Off = "off";

    /// <summary>
    /// The stored address; null when the service is switched off; the default one when none is stored or the
    /// stored one is not an http(s) address.
    /// </summary>
    public static Uri? FromPreferences(PreferenceStore prefs)
    {
        string stored = prefs.GetString(UrlKey, DefaultUrl);
        if (string.Equals(stored.Trim(), Off, StringComparison.OrdinalIgnoreCase)) return null;
        return TryParse(stored, out var url) ? url : new Uri(DefaultUrl);
    }

    /// <summary>Uses this address for this run only, as --services does: read back by <see cref="FromPreferences"/>, never stored.</summary>
    public static void UseForThisRun(PreferenceStore prefs, Uri url) => prefs.SetStringForThisRun(UrlKey, url.ToString());

    /// <summary>Switches the games service off for this run only (--services off).</summary>
    public static void SwitchOffForThisRun(PreferenceStore prefs) => prefs.SetStringForThisRun(UrlKey, Off);

    /// <summary>An absolute http or https address with a host, such as http://127.0.0.1:5056.</summary>
    public static bool TryParse(string? text, out Uri url)
    {
        url = new Uri(DefaultUrl);
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme is not ("http" or "https") || string.IsNullOrEmpty(parsed.Host)) return false;
        // The API's paths are resolved under the address, which keeps a path of its own only with a closing slash.
        url = parsed.AbsolutePath.EndsWith('/') ? parsed : new Uri(parsed.GetLeftPart(UriPartial.Path) + "/");
        return true;
    }
}
