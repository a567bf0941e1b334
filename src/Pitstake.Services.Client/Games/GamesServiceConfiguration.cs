namespace Pitstake.Services.Client.Games;

/// <summary>How the games service is set up. Nothing to choose yet: the server comes from the preferences.</summary>
public sealed class GamesServiceConfiguration
{
    public static GamesServiceConfiguration Default { get; } = new();
}
