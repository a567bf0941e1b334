namespace Pitstake.Server.Services;

/// <summary>A database or Redis the server was told to use cannot be reached or used at start.</summary>
public sealed class BackendUnavailableException(string message, Exception? inner = null) : Exception(message, inner)
{
}
