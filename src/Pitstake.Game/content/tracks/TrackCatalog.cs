using System.Text.Json;
using Pitstake.Game.profile;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The game's tracks by name: the three race tracks and the training levels, each one JSON file in the
/// game's content. Loading reads and checks the file; a bad file gives a <see cref="TrackFormatException"/>
/// (or, through <see cref="TryLoad"/>, its message) that names the file and the problem.
/// </summary>
public static class TrackCatalog
{
    public const string SkidPad = "skidpad";
    public const string Slalom = "slalom";

    /// <summary>The race tracks in scene-list order: track N is entry N − 1.</summary>
    public static IReadOnlyList<string> RaceTracks { get; } = ["testnet1", "testnet2", "testnet3"];

    public static IReadOnlyList<string> TrainingLevels { get; } = [SkidPad, Slalom];

    public static IReadOnlyList<string> Names { get; } = [.. RaceTracks, .. TrainingLevels];

    public static string FileNameOf(string name) => name + ".json";

    /// <summary>
    /// The track a scene of the game's scene list is built on: "testnet1" to "testnet3" their own, the
    /// first two training levels the skid pad and the slalom; null for a scene without a track.
    /// </summary>
    public static string? ForScene(string sceneName) => sceneName switch
    {
        scenenames.testnet1 or scenenames.testnet2 or scenenames.testnet3 => sceneName,
        scenenames.training1 => SkidPad,
        scenenames.training2 => Slalom,
        _ => null,
    };

    public static bool Exists(string name) => Names.Contains(name);

    /// <summary>Reads and checks the named track; throws <see cref="TrackFormatException"/> for a bad or missing file.</summary>
    public static TrackData Load(string name)
    {
        string file = FileNameOf(name);
        using var stream = typeof(TrackCatalog).Assembly.GetManifestResourceStream("tracks/" + file)
            ?? throw new TrackFormatException(file, $"no such track (known: {string.Join(", ", Names)})");
        using var reader = new StreamReader(stream);
        return TrackReader.Parse(reader.ReadToEnd(), file);
    }

    /// <summary>
    /// Reads and checks the named track without throwing: on failure <paramref name="error"/> holds the
    /// message to log before going back to the menu.
    /// </summary>
    public static bool TryLoad(string name, out TrackData? track, out string? error)
    {
        try
        {
            track = Load(name);
            error = null;
            return true;
        }
        catch (TrackFormatException ex)
        {
            track = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The track's title as its file gives it, for the menu: only that member is read, so building the menu
    /// costs no track check; the name stands in when the file is missing, unreadable or has no title.
    /// </summary>
    public static string TitleOf(string name)
    {
        using var stream = typeof(TrackCatalog).Assembly.GetManifestResourceStream("tracks/" + FileNameOf(name));
        if (stream is null) return name;
        try
        {
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("title", out var title)
                && title.ValueKind == JsonValueKind.String && title.GetString() is { Length: > 0 } text ? text : name;
        }
        catch (JsonException)
        {
            return name;
        }
    }

    /// <summary>Every embedded track file, for tools and checks.</summary>
    internal static IEnumerable<string> EmbeddedFiles() =>
        typeof(TrackCatalog).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("tracks/", StringComparison.Ordinal));
}
