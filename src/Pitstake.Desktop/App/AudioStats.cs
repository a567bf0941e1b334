namespace Pitstake.Desktop.App;

/// <summary>How much sound a run handed to the device.</summary>
public sealed record AudioStats(long StreamBuffersFed, long OneShotsPlayed);
