using Pitstake.Platform.Storage;

namespace Pitstake.Platform.Net;

/// <summary>Where the relay service is and which application this is; the server refuses another application or version.</summary>
public sealed record RelaySettings(string Host, int Port, string AppId, string AppVersion)
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 5055;
    public const string DefaultAppId = "pitstake";
    public const string DefaultAppVersion = "1";

    /// <summary>Preference keys of the stored server address.</summary>
    public const string HostKey = "relayHost";
    public const string PortKey = "relayPort";

    public static RelaySettings Default { get; } = new(DefaultHost, DefaultPort, DefaultAppId, DefaultAppVersion);

    /// <summary>The stored server address, or the default one; a port out of range gives the default port.</summary>
    public static RelaySettings FromPreferences(PreferenceStore prefs)
    {
        string host = prefs.GetString(HostKey, DefaultHost);
        int port = prefs.GetInt(PortKey, DefaultPort);
        if (string.IsNullOrWhiteSpace(host)) host = DefaultHost;
        if (port is < 1 or > 65535) port = DefaultPort;
        return Default with { Host = host, Port = port };
    }

    /// <summary>Uses this address for this run only, as --server does: read back by <see cref="FromPreferences"/>, never stored.</summary>
    public void UseForThisRun(PreferenceStore prefs)
    {
        prefs.SetStringForThisRun(HostKey, Host);
        prefs.SetIntForThisRun(PortKey, Port);
    }

    /// <summary>Reads "HOST:PORT" (as given on the command line); the application stays the default one.</summary>
    public static bool TryParseAddress(string text, out RelaySettings settings)
    {
        settings = Default;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string host = text[..colon];
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            || port < 1 || port > 65535) return false;
        settings = Default with { Host = host, Port = port };
        return true;
    }
}
