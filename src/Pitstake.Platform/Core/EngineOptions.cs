using Pitstake.Platform.Audio;
using Pitstake.Platform.Input;

namespace Pitstake.Platform.Core;

/// <summary>How an engine is set up: the same for the window and for headless runs, but for the backends.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The application's name, given by the host: it names the default data and config folders and the log
    /// file. Without one, the name of the program that runs the engine, in lower case.
    /// </summary>
    public string AppName { get; init; } = (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "game").ToLowerInvariant();

    /// <summary>The persistent data folder: the profile and the log live here. By default the XDG data folder of <see cref="AppName"/>.</summary>
    public string DataDir
    {
        get => dataDir ?? AppPaths.DefaultDataDir(AppName);
        init => dataDir = value;
    }

    /// <summary>Where the preference store keeps its file. By default the XDG config folder of <see cref="AppName"/>.</summary>
    public string ConfigDir
    {
        get => configDir ?? AppPaths.DefaultConfigDir(AppName);
        init => configDir = value;
    }

    private readonly string? dataDir;
    private readonly string? configDir;

    /// <summary>Behave as a mobile device: the on-screen controls become the axis source.</summary>
    public bool IsMobile { get; init; }

    public IInputBackend? InputBackend { get; init; }
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }

    public bool LogToConsole { get; init; } = true;
}
