namespace Pitstake.Game.Tools.Replay;

/// <summary>A recording that cannot be replayed: not one of ours, another version, cut short or damaged.</summary>
public sealed class RecordingFileException(string message) : Exception(message);
