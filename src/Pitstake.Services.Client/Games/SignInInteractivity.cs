namespace Pitstake.Services.Client.Games;

/// <summary>Whether a sign-in may ask the player.</summary>
public enum SignInInteractivity
{
    NoPrompt,
    /// <summary>Asks the first time only; once declined, never again on this service.</summary>
    CanPromptOnce,
    /// <summary>Asks every time a sign-in needs it.</summary>
    CanPromptAlways,
}
