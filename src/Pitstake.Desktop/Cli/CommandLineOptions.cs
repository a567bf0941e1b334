using Pitstake.Game.Tools.Runs;

namespace Pitstake.Desktop.Cli;

/// <summary>What the command line asked for, every value already checked.</summary>
public sealed record CommandLineOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultMaxFps = 60;
    /// <summary>How many cars --car chooses from.</summary>
    public static int CarCount => Game.content.cars.CarTemplates.Count;

    /// <summary>Scene to start in; null: the game's start scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Which car template the player drives; null: the game's choice.</summary>
    public int? Car { get; init; }

    /// <summary>Quit after this many frames; null: run until the window closes.</summary>
    public long? Frames { get; init; }

    /// <summary>PNG of the last frame, written before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frame cap; 0 is uncapped. Null: the default cap with vsync.</summary>
    public int? MaxFps { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>--width or --height was given: the window takes this size rather than the stored one.</summary>
    public bool WindowSizeGiven { get; init; }
    public bool Headless { get; init; }

    /// <summary>Each window frame advances the game by exactly 1/60 s, whatever its wall time, as headless frames do.</summary>
    public bool FixedStep { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigDir { get; init; }
    public int? Seed { get; init; }
    public bool Touch { get; init; }
    public bool Fullscreen { get; init; }
    public string? Report { get; init; }

    /// <summary>Testing aid: hold these stick values for the whole run instead of reading the player's controls.</summary>
    public AutoDrive? AutoDrive { get; init; }

    /// <summary>Track number of an offline race against the computer (1 to the track count); null: no race asked for.</summary>
    public int? Race { get; init; }

    /// <summary>The opponent's car in a --race; null: drawn with the game's seeded random numbers.</summary>
    public int? Opponent { get; init; }

    /// <summary>Training level to drive alone; null: none asked for.</summary>
    public string? Training { get; init; }

    /// <summary>Quit a little after the race has a result for the player.</summary>
    public bool UntilResult { get; init; }

    /// <summary>Drive the player's car along the track's path through its input axes.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The autopilot's top speed, km/h; null: its own.</summary>
    public int? AutopilotKmh { get; init; }

    /// <summary>Write the run's seed, race keys, frame lengths and every physics step's driving input here on exit.</summary>
    public string? Record { get; init; }

    /// <summary>Run a recording again: its seed, scene, race keys, frame lengths and step inputs.</summary>
    public string? Replay { get; init; }

    /// <summary>The relay server for this run only (--server HOST:PORT); null: the stored address.</summary>
    public RelayAddress? Server { get; init; }

    /// <summary>The games service's address for this run, or "off"; null keeps the stored one.</summary>
    public string? Services { get; init; }

    /// <summary>The lobby's challenge, run as if opened and started (--challenge TRACK,STAKE); null: none.</summary>
    public Challenge? Challenge { get; init; }

    /// <summary>Run headless as a computer driver that fills empty rooms of the relay server (--bot).</summary>
    public bool Bot { get; init; }

    /// <summary>Seconds a room's creator must have waited before a --bot joins it (--bot-wait S).</summary>
    public int BotWaitSeconds { get; init; } = 8;

    public bool Help { get; init; }
}
