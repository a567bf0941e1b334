using System.Globalization;

namespace Pitstake.Server.Tracks;

/// <summary>
/// The race tracks by scene-list position: track N is the file "testnetN.json" that the game's race scene N
/// is built from, linked into this assembly from the game's content so both read the same files.
/// </summary>
public sealed class RaceTracks
{
    private const string Prefix = "tracks/testnet";

    private readonly TrackPlan[] tracks;

    public RaceTracks(IEnumerable<TrackPlan> tracks) => this.tracks = [.. tracks];

    /// <summary>The tracks linked into the server, read once.</summary>
    public static RaceTracks Shipped { get; } = LoadShipped();

    /// <summary>How many race tracks there are: scene-list positions 1 to this are races.</summary>
    public int Count => tracks.Length;

    /// <summary>The track of the race scene at <paramref name="sceneIndex"/>, or null when that position is no race.</summary>
    public TrackPlan? AtScene(int sceneIndex) => sceneIndex >= 1 && sceneIndex <= tracks.Length ? tracks[sceneIndex - 1] : null;

    private static RaceTracks LoadShipped()
    {
        var assembly = typeof(RaceTracks).Assembly;
        var found = new List<TrackPlan>();
        for (int n = 1; ; n++)
        {
            string file = Prefix + n.ToString(CultureInfo.InvariantCulture) + ".json";
            using var stream = assembly.GetManifestResourceStream(file);
            if (stream is null) break;
            using var reader = new StreamReader(stream);
            found.Add(TrackPlan.Parse(reader.ReadToEnd(), file));
        }
        if (found.Count == 0) throw new InvalidOperationException("the server was built without the race tracks (tracks/testnet1.json ...)");
        return new RaceTracks(found);
    }
}
