namespace Pitstake.Game.content.tracks;

/// <summary>
/// A track file that cannot be raced on: damaged JSON, a member missing or of the wrong kind, or data
/// that contradicts itself (a start place off the road, a bend the computer driver cannot take).
/// The message names the file and the problem, ready for the log.
/// </summary>
public sealed class TrackFormatException : Exception
{
    public TrackFormatException(string fileName, string problem)
        : base($"Track file \"{fileName}\": {problem}")
    {
        FileName = fileName;
        Problem = problem;
    }

    public TrackFormatException(string fileName, string problem, Exception inner)
        : base($"Track file \"{fileName}\": {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>The file as the game knows it, for example "testnet1.json".</summary>
    public string FileName { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
