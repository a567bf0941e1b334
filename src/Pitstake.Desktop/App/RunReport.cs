using System.Text.Json;
using System.Text.Json.Serialization;
using Pitstake.Game.Tools.Runs;

namespace Pitstake.Desktop.App;

/// <summary>The summary a run writes on exit with --report.</summary>
public sealed record RunReport
{
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The active scene when the run ended.</summary>
    public string? Scene { get; init; }
    public long Frames { get; init; }
    public double SimulatedSeconds { get; init; }
    public double WallSeconds { get; init; }
    public required FrameSummary FrameMs { get; init; }

    /// <summary>Null when no player's car was in the scene.</summary>
    public PlayerSummary? Player { get; init; }

    /// <summary>The race of the run, offline or online; null when it held none.</summary>
    public RaceSummary? Race { get; init; }

    public bool Headless { get; init; }

    /// <summary>The seed the run's random numbers came from: pass it back with --seed to repeat the run.</summary>
    public int Seed { get; init; }

    /// <summary>Whether the run behaved as a mobile device (--touch).</summary>
    public bool Mobile { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>Glsl330, Glsl100 or Unlit; null when headless.</summary>
    public string? Shading { get; init; }

    /// <summary>The TTF the UI drew with; null for raylib's built-in font or headless.</summary>
    public string? Font { get; init; }
    public bool Sound { get; init; }

    /// <summary>What the sound device was given; null when the run was silent.</summary>
    public AudioStats? Audio { get; init; }
    public long PhysicsSteps { get; init; }

    /// <summary>Managed memory the game loop allocated per frame once warmed up (the frames the frame times count), on average, exact to the byte and without the report's own bookkeeping: steady play should need none.</summary>
    public long AllocatedBytesPerFrame { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>Seconds from the process's start to the end of its first frame; -1 before any frame.</summary>
    public double FirstFrameSeconds { get; init; } = -1;

    /// <summary>The process's largest resident set so far, in MB.</summary>
    public long PeakRssMb { get; init; }

    /// <summary>The process's resident set at the end of the run, in MB.</summary>
    public long RssMb { get; init; }

    /// <summary>The managed heap after the last collection, in MB: the rest of the resident set is native.</summary>
    public long ManagedHeapMb { get; init; }

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = Cli.ReportTarget.RunReportTemp(full);
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Json));
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }
    }
}
