namespace Pitstake.Platform.Net;

/// <summary>Where the relay service is and which application this is; the server refuses another application or version.</summary>
public sealed record RelaySettings(string Host, int Port, string AppId, string AppVersion)
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 5055;
    public const string DefaultAppId = "pitstake";
    public const string DefaultAppVersion = "1";

    public static RelaySettings Default { get; } = new(DefaultHost, DefaultPort, DefaultAppId, DefaultAppVersion);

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
