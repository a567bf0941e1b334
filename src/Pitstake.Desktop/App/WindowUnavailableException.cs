namespace Pitstake.Desktop.App;

/// <summary>No window could be opened: a plain message for the player, not a crash report.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
