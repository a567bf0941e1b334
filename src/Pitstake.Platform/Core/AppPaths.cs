namespace Pitstake.Platform.Core;

/// <summary>The folders the game keeps its files in, after the XDG base-directory rules.</summary>
public static class AppPaths
{
    public const string AppFolder = "pitstake";

    public static string DefaultDataDir() => Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder);

    public static string DefaultConfigDir() => Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), AppFolder);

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
