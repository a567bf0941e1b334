using Pitstake.Platform.Audio;
using Pitstake.Platform.Input;

namespace Pitstake.Platform.Core;

/// <summary>How an engine is set up: the same for the window and for headless runs, but for the backends.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The persistent data folder: the profile and the log live here.</summary>
    public string DataDir { get; init; } = AppPaths.DefaultDataDir();

    /// <summary>Where the preference store keeps its file.</summary>
    public string ConfigDir { get; init; } = AppPaths.DefaultConfigDir();

    /// <summary>Behave as a mobile device: the on-screen controls become the axis source.</summary>
    public bool IsMobile { get; init; }

    public IInputBackend? InputBackend { get; init; }
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }

    public bool LogToConsole { get; init; } = true;
}
