namespace Pitstake.Platform.Core;

/// <summary>The folders an application keeps its files in, after the XDG base-directory rules.</summary>
public static class AppPaths
{
    /// <summary>Where <paramref name="appName"/> keeps its data: <c>$XDG_DATA_HOME/appName</c>, by default <c>~/.local/share/appName</c>.</summary>
    public static string DefaultDataDir(string appName) => Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(".local", "share")), appName);

    /// <summary>Where <paramref name="appName"/> keeps its settings: <c>$XDG_CONFIG_HOME/appName</c>, by default <c>~/.config/appName</c>.</summary>
    public static string DefaultConfigDir(string appName) => Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), appName);

    private static string XdgDir(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallbackUnderHome);
    }
}
