namespace Pitstake.Services.Client.Games;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus
{
    Success,
    /// <summary>The player declined the prompt.</summary>
    Canceled,
    /// <summary>A prompt was needed and the interactivity asked for none, or no prompt is on hand.</summary>
    UiSignInRequired,
    /// <summary>The server could not be reached or did not answer in time.</summary>
    NetworkError,
    /// <summary>The server refused, or the credential could not be stored.</summary>
    InternalError,
    /// <summary>The games service is switched off in the settings.</summary>
    ServiceOff,
}
